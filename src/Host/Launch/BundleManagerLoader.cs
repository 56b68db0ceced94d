using Playhouse.Engine.Bundles;
using Playhouse.Host.Assets;

namespace Playhouse.Host.Launch;

/// <summary>The bundle loader the launch and loading pages use by default: the bundle manager's single instance.</summary>
public sealed class BundleManagerLoader : IBundleLoader
{
    /// <summary>The one adapter.</summary>
    public static BundleManagerLoader Instance { get; } = new();

    /// <inheritdoc />
    public void LoadAsset(string path, Action<ContentBundle>? onLoaded, Action? onLoadFailed) =>
        BundleManager.Instance.LoadAsset(path, onLoaded, onLoadFailed);

    /// <inheritdoc />
    public void Prefetch(string path) => BundleManager.Instance.Prefetch(path);
}
