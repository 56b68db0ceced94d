using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download;

namespace CustomDownloader;

public sealed partial class DownloadSingleFiles
{
    /// <summary>One download in flight, on its own child object of the manager.</summary>
    public sealed class Item : Behaviour
    {
        private Asset? _asset;
        private SimpleDownload? _downloader;
        private bool _isComplete;
        private FrameTask? _task;

        /// <summary>The asset being fetched; null once stopped.</summary>
        public Asset? asset => _asset;

        /// <summary>True once the download has ended, well or badly; the manager then frees the slot.</summary>
        public bool isComplete => _isComplete;

        /// <summary>Starts fetching <paramref name="asset"/>.</summary>
        public void StartDownload(Asset asset)
        {
            ArgumentNullException.ThrowIfNull(asset);
            _asset = asset;
            _isComplete = false;
            Log.Info("DownloadSingleFiles>> start load:" + asset.LocalFile);
            _task = StartTask(Load(asset));
        }

        /// <summary>Stops the download without callbacks and forgets the asset.</summary>
        public void StopDownload()
        {
            if (_task is not null)
            {
                StopTask(_task);
                _task = null;
            }

            _downloader?.Dispose();
            _downloader = null;
            _asset = null;
        }

        /// <inheritdoc />
        protected override void OnDestroy() => StopDownload();

        private IEnumerator Load(Asset asset)
        {
            // Locals only after a callback: it may stop this item or destroy the manager.
            if (!ContentPath.TryCheckLocalFile(asset.LocalFile, out var fullPath, out var refused))
            {
                Fail(asset, "refused: " + refused);
                yield break;
            }

            var download = new SimpleDownload(asset.WebUrl);
            _downloader = download;
            yield return download;

            if (download.isError)
            {
                Fail(asset, $"{asset.WebUrl}: {download.Error}");
                yield break;
            }

            // A file already in place is kept; a new one goes beside first, so no half-written file is ever left.
            var written = PartialFile.WriteNew(fullPath, download.Data ?? []);
            if (written is not null)
            {
                Fail(asset, written);
                yield break;
            }

            Callbacks.Run(nameof(DownloadSingleFiles), () => asset.onComplete?.Invoke(asset));
            Log.Info("DownloadSingleFiles>> success:" + asset.LocalFile);
            _isComplete = true;
        }

        private void Fail(Asset asset, string detail)
        {
            Log.Error("DownloadSingleFiles>> error:" + asset.LocalFile);
            Log.Error("DownloadSingleFiles>> " + detail);

            // A failed download frees its slot like a finished one.
            _isComplete = true;
            Callbacks.Run(nameof(DownloadSingleFiles), asset.onError);
        }
    }
}
