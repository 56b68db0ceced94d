namespace Playhouse.Engine.Assets;

/// <summary>
/// Images of <see cref="Resources"/> being decoded on worker threads, started by
/// <see cref="Resources.StartPrefetchTextures"/>: the decoding overlaps whatever the main thread does until
/// <see cref="Complete"/> puts the results into the cache.
/// </summary>
public sealed class TexturePrefetch
{
    private readonly List<(string Path, string Name, Task<(int W, int H, byte[] Pixels)?> Decode)> _work;

    internal TexturePrefetch(List<(string Path, string Name, Task<(int W, int H, byte[] Pixels)?> Decode)> work) => _work = work;

    /// <summary>
    /// Waits for the decoding and caches every image that decoded and is not cached yet, so the loads that follow
    /// find it; later calls do nothing. Main thread only.
    /// </summary>
    /// <returns>How many images were cached.</returns>
    public int Complete()
    {
        var cached = 0;
        foreach (var (path, name, decode) in _work)
        {
            if (decode.GetAwaiter().GetResult() is { } image && Resources.CacheDecoded(path, name, image.W, image.H, image.Pixels))
            {
                cached++;
            }
        }

        _work.Clear();
        return cached;
    }
}
