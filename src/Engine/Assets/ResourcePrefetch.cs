namespace Playhouse.Engine.Assets;

/// <summary>
/// Images (and, when asked, sounds) of <see cref="Resources"/> being decoded on worker threads, started by
/// <see cref="Resources.StartPrefetchTextures"/> or <see cref="Resources.StartPrefetchArt"/>: the decoding overlaps
/// whatever the main thread does until <see cref="Complete"/> puts the results into the cache.
/// </summary>
public sealed class ResourcePrefetch
{
    private readonly List<PrefetchedResource> _work;

    internal ResourcePrefetch(List<PrefetchedResource> work) => _work = work;

    /// <summary>
    /// Waits for the decoding and caches every resource that decoded and is not cached yet, so the loads that
    /// follow find it; later calls do nothing. Main thread only.
    /// </summary>
    /// <returns>How many resources were cached.</returns>
    public int Complete()
    {
        var cached = 0;
        foreach (var item in _work)
        {
            if (item.Decode?.GetAwaiter().GetResult() is { } raw && Resources.CacheDecoded(item.Path, item.Name, item.Kind, raw))
            {
                cached++;
            }
        }

        _work.Clear();
        return cached;
    }
}
