namespace Playhouse.Engine.Assets;

/// <summary>
/// Images (and, when asked, sounds) of <see cref="Resources"/> being decoded on worker threads, started by
/// <see cref="Resources.StartPrefetchTextures"/> or <see cref="Resources.StartPrefetchArt"/>: the decoding overlaps
/// whatever the main thread does until <see cref="Complete"/> puts the results into the cache.
/// </summary>
public sealed class ResourcePrefetch
{
    private readonly List<(string Path, string Name, Type Kind, Task<object?> Decode)> _work;

    internal ResourcePrefetch(List<(string Path, string Name, Type Kind, Task<object?> Decode)> work) => _work = work;

    /// <summary>
    /// Waits for the decoding and caches every resource that decoded and is not cached yet, so the loads that
    /// follow find it; later calls do nothing. Main thread only.
    /// </summary>
    /// <returns>How many resources were cached.</returns>
    public int Complete()
    {
        var cached = 0;
        foreach (var (path, name, kind, decode) in _work)
        {
            if (decode.GetAwaiter().GetResult() is { } raw && Resources.CacheDecoded(path, name, kind, raw))
            {
                cached++;
            }
        }

        _work.Clear();
        return cached;
    }
}
