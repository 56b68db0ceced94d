using Playhouse.Engine.Platform;

namespace Playhouse.Host.Assets;

/// <summary>
/// Location prefixes of the three file roots, as the resource manager joins them with relative names: the
/// shipped-content root as a plain path, the persistent and temporary cache roots as file URLs. Each ends with "/".
/// They follow <see cref="Application"/>'s roots, which the executable sets once at start-up.
/// </summary>
public static class PathUtil
{
    /// <summary>The URL scheme prefix of local file locations.</summary>
    public const string FileScheme = "file://";

    /// <summary>The shipped-content root + "/".</summary>
    public static string ShippedContentUrl => Application.StreamingAssetsPath + "/";

    /// <summary>"file://" + the persistent root + "/".</summary>
    public static string PersistentDataUrl => FileScheme + Application.PersistentDataPath + "/";

    /// <summary>"file://" + the temporary cache root + "/".</summary>
    public static string TemporaryCacheUrl => FileScheme + Application.TemporaryCachePath + "/";

    /// <summary>A location with its "file://" prefix taken off: the local path.</summary>
    public static string ToLocalPath(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return location.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? location[FileScheme.Length..] : location;
    }
}
