using Playhouse.Engine.Bundles;
using Playhouse.Host.Launch;

namespace Playhouse.Host.Tests.Launch;

/// <summary>A bundle loader over bundles made in memory; answers at once, records every request, fails for unknown paths.</summary>
internal sealed class StubBundleLoader : IBundleLoader
{
    private readonly Dictionary<string, Func<ContentBundle?>> _bundles = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];

    public IReadOnlyList<string> Requests => _requests;

    /// <summary>Every prefetch asked for, with what the caller wants to know about the moment it was asked.</summary>
    public List<(string Path, string Moment)> Prefetches { get; } = [];

    /// <summary>Describes the moment of a prefetch, for <see cref="Prefetches"/>.</summary>
    public Func<string> Moment { get; set; } = () => string.Empty;

    /// <summary>Makes <paramref name="path"/> loadable; the bundle is opened on the first request and kept.</summary>
    public void Add(string path, BundleWriter content)
    {
        ContentBundle? opened = null;
        _bundles[path] = () => opened is { IsAlive: true } ? opened : opened = ContentBundle.LoadFromMemory(content.ToArray(), path);
    }

    public void LoadAsset(string path, Action<ContentBundle>? onLoaded, Action? onLoadFailed)
    {
        _requests.Add(path);
        if (_bundles.TryGetValue(path, out var open) && open() is { } bundle)
        {
            onLoaded?.Invoke(bundle);
        }
        else
        {
            onLoadFailed?.Invoke();
        }
    }

    public void Prefetch(string path) => Prefetches.Add((path, Moment()));

    public void UnloadAll() => ContentBundle.UnloadAllBundles(true);
}
