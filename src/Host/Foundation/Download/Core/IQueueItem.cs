namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>What the shared queue needs of a family's in-flight item.</summary>
internal interface IQueueItem<TAsset>
    where TAsset : class
{
    /// <summary>The asset being fetched; null once stopped.</summary>
    TAsset? Fetching { get; }

    /// <summary>True once the download has ended, well or badly.</summary>
    bool Ended { get; }

    /// <summary>Starts fetching <paramref name="asset"/>; its file is made durable with the queue's <paramref name="batch"/>.</summary>
    void Start(TAsset asset, PlacementBatch batch);

    /// <summary>Stops without callbacks.</summary>
    void Stop();
}
