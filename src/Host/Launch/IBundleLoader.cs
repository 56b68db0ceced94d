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

    /// <summary>
    /// Prepares a bundle that will be requested soon (its images decoded on workers), without loading it and
    /// without any effect a caller could see but the time its load takes. A loader without such preparation ignores it.
    /// </summary>
    void Prefetch(string path)
    {
    }
}
