using Playhouse.Engine.Bundles;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Launch;

/// <summary>
/// Where the launch and loading pages find the content bundle loader. The executable sets <see cref="Factory"/>
/// (to the bundle manager's single instance); tests set a stand-in. Without one, bundle requests are logged and
/// answered with nothing.
/// </summary>
public static class BundleLoaderProvider
{
    /// <summary>Makes or finds the loader; asked at each request.</summary>
    public static Func<IBundleLoader?>? Factory { get; set; }

    /// <summary>The loader, or null when none is configured.</summary>
    public static IBundleLoader? Current => Factory?.Invoke();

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
