namespace Playhouse.ContentTool.Source;

/// <summary>
/// The names the app expects: file lists, packages and their meta files, the host's folders, and the
/// root path of a version on a content server.
/// </summary>
internal static class ContentLayout
{
    /// <summary>The host's own name as an app: its file list is "mainapp.txt".</summary>
    public const string MainApp = "mainapp";

    /// <summary>The host's code modules (and the game code module's signature).</summary>
    public const string BytesFolder = "bytes";

    /// <summary>The host's bundles.</summary>
    public const string MainAppFolder = "mainapp";

    /// <summary>The host's raw files.</summary>
    public const string MainAppRawFolder = "mainappraw";

    /// <summary>The launch configuration at the top of a shipped-content root.</summary>
    public const string ConfigFileName = "config.json";

    /// <summary>Appended to a name for its raw-file folder and raw package ("puzzle" gives "puzzleraw").</summary>
    public const string RawSuffix = "raw";

    public const string FileListExtension = ".txt";
    public const string PackageExtension = ".zip";

    /// <summary>A package's meta file is the package file name plus this ("puzzle.zip.txt").</summary>
    public const string MetaExtension = ".txt";

    public static string FileListName(string app) => app + FileListExtension;

    public static string PackageName(string folder) => folder + PackageExtension;

    public static string MetaName(string packageName) => packageName + MetaExtension;

    public static string RawFolder(string app) => app + RawSuffix;

    public static string PlatformFolder(TargetPlatforms platform) => platform switch
    {
        TargetPlatforms.Android => "android",
        TargetPlatforms.Ios => "ios",
        _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, "one platform expected"),
    };

    public static string ChannelFolder(ContentChannel channel) => channel == ContentChannel.Production ? "production" : "test";

    /// <summary>"android/test/12/" and the like, the way the app forms its server paths.</summary>
    public static string RootPath(TargetPlatforms platform, ContentChannel channel, int version) =>
        PlatformFolder(platform) + "/" + ChannelFolder(channel) + "/" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>The single platforms of a selection, Android first.</summary>
    public static IEnumerable<TargetPlatforms> Each(TargetPlatforms platforms)
    {
        if (platforms.HasFlag(TargetPlatforms.Android))
        {
            yield return TargetPlatforms.Android;
        }

        if (platforms.HasFlag(TargetPlatforms.Ios))
        {
            yield return TargetPlatforms.Ios;
        }
    }
}
