namespace Playhouse.Host.Assets;

/// <summary>The root a <see cref="ResManager"/> asset is loaded from.</summary>
public enum AssetPath
{
    /// <summary>The shipped-content root (read-only content that comes with the app).</summary>
    ShippedContent = 0,

    /// <summary>The built-in resources, loaded by name through the engine.</summary>
    Resources = 1,

    /// <summary>The persistent root (writable app data, downloaded content).</summary>
    PersistentData = 2,

    /// <summary>The temporary cache root.</summary>
    TemporaryCache = 3,
}
