using Playhouse.Engine.Core;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The queue both file downloaders run on: a first-in first-out list of assets and a list of items in flight,
/// owned by the manager component (the lists are its fields). The per-frame step frees the slots of ended items
/// and starts at most one queued asset while fewer than the limit are in flight. Queued paths are written ahead
/// into the delivery journal, so that a file rarely waits for the journal before it is moved into place.
/// </summary>
internal sealed class DownloadQueue<TAsset, TItem>(List<TAsset> queued, List<TItem> inFlight, Func<TItem> createItem)
    where TAsset : class, IQueuedAsset
    where TItem : Behaviour, IQueueItem<TAsset>
{
    private readonly PlacementBatch _batch = new();

    /// <summary>The most downloads in flight a manager may be set to, and the least.</summary>
    public static int Clamp(int limit) => Math.Clamp(limit, 1, 10);

    /// <summary>Appends one asset.</summary>
    public void Add(TAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        queued.Add(asset);
        DeliveryDurability.Current.Queued(asset.LocalFile);
    }

    /// <summary>Stops the first item fetching <paramref name="asset"/> (without callbacks) and removes every queued entry of it.</summary>
    public void Stop(TAsset asset)
    {
        for (var i = 0; i < inFlight.Count; i++)
        {
            var item = inFlight[i];
            if (item.Exists() && ReferenceEquals(item.Fetching, asset))
            {
                item.Stop();
                EngineObject.DestroyNow(item.SceneObject);
                inFlight.RemoveAt(i);
                break;
            }
        }

        queued.RemoveAll(a => ReferenceEquals(a, asset));
        DeliveryDurability.Current.NotCreating(asset.LocalFile);
    }

    /// <summary>Empties the queue and destroys every child of <paramref name="manager"/> (the items) at once.</summary>
    public void Clear(Behaviour manager)
    {
        manager.StopAllTasks();
        foreach (var asset in queued.Concat(inFlight.Where(i => i.Exists()).Select(i => i.Fetching)).OfType<TAsset>())
        {
            DeliveryDurability.Current.NotCreating(asset.LocalFile);
        }

        queued.Clear();
        foreach (var child in manager.Transform.GetChildren())
        {
            // At once, so no download of this pass can still report in this frame.
            EngineObject.DestroyNow(child.SceneObject);
        }
    }

    /// <summary>Frees the slots of ended items, then starts at most one queued asset.</summary>
    public void Step(int limit)
    {
        DeliveryDurability.Current.Journal.WriteAheadSoon();
        for (var i = 0; i < inFlight.Count;)
        {
            var item = inFlight[i];
            if (!item.Exists())
            {
                inFlight.RemoveAt(i);
                continue;
            }

            if (item.Ended)
            {
                EngineObject.DestroyNow(item.SceneObject);
                inFlight.RemoveAt(i);
                continue;
            }

            i++;
        }

        if (inFlight.Count < limit && queued.Count > 0)
        {
            var asset = queued[0];
            queued.RemoveAt(0);
            var item = createItem();
            inFlight.Add(item);
            item.Start(asset, _batch);
        }
    }
}
