using Playhouse.Engine.Bundles;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Launch;

/// <summary>
/// Where the launch and loading pages find the content bundle loader: the bundle manager unless
/// <see cref="Factory"/> names another (tests set a stand-in). A factory that answers null stands for no loader:
/// bundle requests are then logged and fail.
/// </summary>
public static class BundleLoaderProvider
{
    /// <summary>Makes or finds the loader; asked at each request. Null puts the bundle manager back.</summary>
    public static Func<IBundleLoader?>? Factory { get; set; }

    /// <summary>The loader, or null when the factory answers none.</summary>
    public static IBundleLoader? Current => Factory is { } factory ? factory() : BundleManagerLoader.Instance;

    /// <summary>Requests a bundle from the current loader; without a loader the request is logged and fails.</summary>
    public static void LoadAsset(string path, Action<ContentBundle>? onLoaded, Action? onLoadFailed)
    {
        var loader = Current;
        if (loader is null)
        {
            Log.Error($"BundleLoader>> no content bundle loader is configured; \"{path}\" is not loaded.");
            onLoadFailed?.Invoke();
            return;
        }

        loader.LoadAsset(path, onLoaded, onLoadFailed);
    }
}
