namespace Playhouse.Engine.Assets;

/// <summary>
/// One file of a <see cref="ResourcePrefetch"/> and its decoding. A class, not a tuple: the framework's lists and
/// sorting over a reference type run precompiled code, where over a tuple of ours they compile on the main thread
/// at the start-up's first prefetch.
/// </summary>
internal sealed class PrefetchedResource(string path, string name, Type kind, long length)
{
    public string Path { get; } = path;

    public string Name { get; } = name;

    public Type Kind { get; } = kind;

    public long Length { get; } = length;

    /// <summary>The worker's decoding; set when it starts.</summary>
    public Task<object?>? Decode { get; set; }
}
