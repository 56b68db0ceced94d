using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// One in-flight download of a queue, run as a frame task of its item: fetch into memory, write the file beside and
/// move it into place (a file already there is kept), then report; the flush to disk follows in batches. A failure
/// reports once and frees the slot like a success. Log lines begin with the family's name.
/// </summary>
internal sealed class QueuedFetch<TAsset, TDownload>(string family, Func<string, TDownload> open, Action<TDownload?> track)
    where TAsset : class, IQueuedAsset
    where TDownload : class, IBufferedDownload
{
    private FrameTask? _task;
    private TDownload? _download;

    /// <summary>The asset being fetched; null once stopped.</summary>
    public TAsset? Asset { get; private set; }

    /// <summary>True once the download has ended, well or badly.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Starts fetching <paramref name="asset"/> as a frame task of <paramref name="item"/>; its file is put into place with <paramref name="batch"/>.</summary>
    public void Start(Behaviour item, TAsset asset, PlacementBatch batch)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Asset = asset;
        IsComplete = false;
        Log.Debug(family + ">> start load:" + asset.LocalFile);
        _task = item.StartTask(Load(asset, batch));
    }

    /// <summary>Stops the frame task and the download without callbacks, and forgets the asset.</summary>
    public void Stop(Behaviour item)
    {
        if (_task is not null)
        {
            item.StopTask(_task);
            _task = null;
        }

        _download?.Dispose();
        _download = null;
        track(null);
        if (Asset is not null && !IsComplete)
        {
            DeliveryDurability.Current.NotCreating(Asset.LocalFile);
        }

        Asset = null;
    }

    private IEnumerator Load(TAsset asset, PlacementBatch batch)
    {
        // Locals only after a callback: it may stop this item or destroy the manager.
        if (!ContentPath.TryCheckLocalFile(asset.LocalFile, out var fullPath, out var refused))
        {
            yield return batch.After();
            Fail(asset, "refused: " + refused);
            yield break;
        }

        var download = open(asset.WebUrl);
        _download = download;
        track(download);
        yield return download;

        var transfer = download.Transfer;
        if (transfer.Failed)
        {
            yield return batch.After();
            Fail(asset, $"{asset.WebUrl}: {transfer.Error}");
            yield break;
        }

        // A file already in place is kept; a new one goes beside first and is moved in with its batch.
        var written = batch.Submit(fullPath, transfer.Data ?? []);
        _download = null;
        track(null);
        download.Dispose();
        yield return written;
        if (written.Error is { } error)
        {
            Fail(asset, error);
            yield break;
        }

        SafeInvoke.Run(family, "complete", asset.RaiseComplete);
        Log.Debug(family + ">> success:" + asset.LocalFile);
        IsComplete = true;
    }

    private void Fail(TAsset asset, string detail)
    {
        DeliveryDurability.Current.NotCreating(asset.LocalFile);
        Log.Error(family + ">> error:" + asset.LocalFile);
        Log.Error(family + ">> " + detail);

        // A failed download frees its slot like a finished one.
        IsComplete = true;
        SafeInvoke.Run(family, "error", asset.RaiseError);
    }
}
