using Playhouse.Engine.Bundles;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Launch;

/// <summary>
/// Where the launch and loading pages find the content bundle loader: the <see cref="IBundleLoader"/> service of
/// the current context (the executable registers the bundle manager's adapter, a test a stand-in), the bundle
/// manager when none is registered.
/// </summary>
public static class BundleLoaderProvider
{
    /// <summary>The loader; asked at each request.</summary>
    public static IBundleLoader? Current =>
        EngineContext.Current.Services.GetService<IBundleLoader>() ?? BundleManagerLoader.Instance;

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

    /// <summary>Asks the current loader to prepare a bundle that will be requested soon; nothing without a loader.</summary>
    public static void Prefetch(string path) => Current?.Prefetch(path);
}
