using Playhouse.Engine.Platform;
using EngineLog = Playhouse.Engine.Platform.Log;

public static partial class Util
{
    /// <summary>On a mobile platform the persistent root + "/", otherwise the shipped-content root + "/".</summary>
    public static string DataPath => WithSlash(IsMobile() ? Application.PersistentDataPath : Application.StreamingAssetsPath);

    /// <summary>
    /// A file URL ending in "/" that content paths are appended to: on a mobile platform the URL of <see cref="DataPath"/>,
    /// in the editor the "content" folder under the working folder, elsewhere the shipped-content root.
    /// The URLs are proper absolute file URLs ("file:///..."), with characters such as spaces escaped.
    /// </summary>
    public static string GetRelativePath()
    {
        if (IsMobile())
        {
            return FileUrl(DataPath);
        }

        if (IsEditor())
        {
            return FileUrl(Path.Combine(Environment.CurrentDirectory, "content"));
        }

        return FileUrl(Application.StreamingAssetsPath);
    }

    /// <summary>
    /// URL of the content inside the installed package: on Android "jar:file://" + the package path + "!/assets/",
    /// on iOS the application folder + "/Raw/", elsewhere the application folder + "/". On the desktop the installed
    /// package is the executable's folder.
    /// </summary>
    public static string AppContentPath()
    {
        var application = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/');
        return Application.Platform switch
        {
            RuntimePlatform.Android => "jar:file://" + application + "!/assets/",
            RuntimePlatform.IPhonePlayer => application + "/Raw/",
            _ => application + "/",
        };
    }

    /// <summary>
    /// Resolves a relative content path (with "/" or the platform's separator) under <paramref name="root"/>.
    /// A path that leads outside the root ("../", an absolute path) is refused: logged, and false.
    /// </summary>
    internal static bool TryResolveInside(string root, string relativePath, string caller, out string fullPath)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        fullPath = "";
        if (relativePath.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(relativePath))
        {
            EngineLog.Error("Util>> " + caller + ": \"" + relativePath + "\" is not a path relative to " + fullRoot + "; refused");
            return false;
        }

        var candidate = Path.GetFullPath(Path.Join(fullRoot, relativePath));
        var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var inside = candidate.Length > prefix.Length && candidate.StartsWith(prefix, comparison);
        if (!inside)
        {
            EngineLog.Error("Util>> " + caller + ": \"" + relativePath + "\" leads outside " + fullRoot + "; refused");
            return false;
        }

        fullPath = candidate;
        return true;
    }

    private static string WithSlash(string folder) => Path.TrimEndingDirectorySeparator(folder) + "/";

    private static string FileUrl(string folder) =>
        new Uri(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar).AbsoluteUri;
}
