using Playhouse.Engine.Core;
using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

public sealed partial class DownloadSingleFiles
{
    /// <summary>One content download in flight, on its own child object of the manager.</summary>
    public sealed class Item : Behaviour, IQueueItem<Asset>
    {
        private readonly QueuedFetch<Asset, SimpleDownload> _fetch;
        private SimpleDownload? _downloader;

        /// <summary>Makes the component; the engine calls this when it is added.</summary>
        public Item() => _fetch = new(Family, url => new SimpleDownload(url), d => _downloader = d);

        /// <summary>The asset being fetched; null once stopped.</summary>
        public Asset? asset => _fetch.Asset;

        /// <summary>True once the download has ended, well or badly; the manager then frees the slot.</summary>
        public bool isComplete => _fetch.IsComplete;

        Asset? IQueueItem<Asset>.Fetching => asset;

        bool IQueueItem<Asset>.Ended => isComplete;

        /// <summary>The download in flight, while there is one.</summary>
        internal SimpleDownload? Downloader => _downloader;

        /// <summary>Starts fetching <paramref name="asset"/>.</summary>
        public void StartDownload(Asset asset) => _fetch.Start(this, asset, new PlacementBatch());

        /// <summary>Stops the download without callbacks and forgets the asset.</summary>
        public void StopDownload() => _fetch.Stop(this);

        void IQueueItem<Asset>.Start(Asset asset, PlacementBatch batch) => _fetch.Start(this, asset, batch);

        void IQueueItem<Asset>.Stop() => StopDownload();

        /// <inheritdoc />
        protected override void OnDestroy() => StopDownload();
    }
}
