using Playhouse.Engine.Bundles;

namespace Playhouse.Host.Launch;

/// <summary>What the launch and loading pages need of the content bundle loader.</summary>
public interface IBundleLoader
{
    /// <summary>
    /// Loads a content bundle with its dependencies from the content roots and calls back once: with the bundle
    /// (check it for presence before use) or through <paramref name="onLoadFailed"/>. Either callback may be null.
    /// </summary>
    void LoadAsset(string path, Action<ContentBundle>? onLoaded, Action? onLoadFailed);
}
