using Playhouse.Engine.Core;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Foundation.Download;

public sealed partial class DownloadOneFile
{
    /// <summary>One game-code download in flight, on its own child object of the manager.</summary>
    public sealed class Item : Behaviour, IQueueItem<Asset>
    {
        /// <summary>The download in flight; null when none.</summary>
        public SimpleDownload? currentDownload;

        private readonly QueuedFetch<Asset, SimpleDownload> _run;

        /// <summary>Makes the component; the engine calls this when it is added.</summary>
        public Item() => _run = new(Family, url => new SimpleDownload(url), download => currentDownload = download);

        /// <summary>The asset being fetched; null once stopped.</summary>
        public Asset? asset => _run.Asset;

        /// <summary>True once the download has ended, well or badly; the manager then frees the slot.</summary>
        public bool isComplete => _run.IsComplete;

        Asset? IQueueItem<Asset>.Fetching => _run.Asset;

        bool IQueueItem<Asset>.Ended => _run.IsComplete;

        /// <summary>Starts the download task of <paramref name="asset"/>.</summary>
        public void StartDownload(Asset asset) => _run.Start(this, asset, new PlacementBatch());

        /// <summary>Stops the item's task, disposes its request and forgets the asset, without callbacks.</summary>
        public void StopDownload() => _run.Stop(this);

        void IQueueItem<Asset>.Start(Asset asset, PlacementBatch batch) => _run.Start(this, asset, batch);

        void IQueueItem<Asset>.Stop() => _run.Stop(this);

        /// <inheritdoc />
        protected override void OnDestroy() => _run.Stop(this);
    }
}
