using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download;

public sealed partial class DownloadOneFile
{
    /// <summary>One download in flight, on its own child object of the manager.</summary>
    public sealed class Item : Behaviour
    {
        /// <summary>The download in flight; null when none.</summary>
        public SimpleDownload? currentDownload;

        private Asset? _asset;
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
            Log.Info("DownloadOneFile>> start load:" + asset.LocalFile);
            _task = StartTask(AsycDownload(asset));
        }

        /// <summary>Stops the download without callbacks and forgets the asset.</summary>
        public void StopDownload()
        {
            if (_task is not null)
            {
                StopTask(_task);
                _task = null;
            }

            currentDownload?.Dispose();
            currentDownload = null;
            _asset = null;
        }

        /// <inheritdoc />
        protected override void OnDestroy() => StopDownload();

        private IEnumerator AsycDownload(Asset asset)
        {
            // Locals only after a callback: it may stop this item or destroy the manager.
            if (!ContentPath.TryCheckLocalFile(asset.LocalFile, out var fullPath, out var refused))
            {
                Fail(asset, "refused: " + refused);
                yield break;
            }

            var download = new SimpleDownload(asset.WebUrl);
            currentDownload = download;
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

            Callbacks.Run(nameof(DownloadOneFile), () => asset.onComplete?.Invoke(asset));
            Log.Info("DownloadOneFile>> success:" + asset.LocalFile);
            _isComplete = true;
        }

        private void Fail(Asset asset, string detail)
        {
            Log.Error("DownloadOneFile>> error:" + asset.LocalFile);
            Log.Error("DownloadOneFile>> " + detail);

            // A failed download frees its slot like a finished one.
            _isComplete = true;
            Callbacks.Run(nameof(DownloadOneFile), asset.onError);
        }
    }
}
