/*
 * Builds a ContentSource in one pass: Load parses the manifest, resolves folders through a Walker,
 * lists their files and then runs the checks that need the complete set (raw-name collisions,
 * letter case). Load and Walker write to the same problems and warnings lists, so a failed check
 * adds a line and the scan goes on with 0, null or an empty list in place of the bad value. At the
 * end Load throws the collected problems as one ContentSourceException, while warnings travel with
 * the result. Order matters: Walker.Files fills BundleSources as a side effect and RequireBundles
 * reads it, so an app's files must be walked first.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Playhouse.ContentTool.Checks;
using Playhouse.Engine.Platform;

namespace Playhouse.ContentTool.Source;

/// <summary>
/// Turns a content source folder into a checked <see cref="ContentSource"/>: reads the manifest, checks its
/// values, walks the host's and every sub-app's folders and checks every file name. All problems are
/// collected and reported together, each naming its file or folder.
/// </summary>
internal static partial class SourceScanner
{
    /// <summary>
    /// Parent of a sub-app's default folder: without "folder" in its entry, sub-app "chess" is
    /// looked for in subapps/chess.
    /// </summary>
    public const string SubAppsFolder = "subapps";
    /// <summary>
    /// Walked with the sub-app's name as prefix, so files/a.txt of "chess" gets the content path
    /// chess/a.txt.
    /// </summary>
    public const string SubAppFilesFolder = "files";
    /// <summary>
    /// Optional, unlike files/: no problem is recorded when it is absent.
    /// </summary>
    public const string SubAppRawFolder = "raw";

    /// <summary>The folder of an app's files that holds bundle sources instead of content files.</summary>
    public const string BundlesFolder = "bundles";

    /// <summary>
    /// Its presence marks a folder under bundles/ as a bundle source. Here only its existence is
    /// tested; the content is not read.
    /// </summary>
    public const string BundlesFile = "bundles.json";

    /// <summary>
    /// A sub-app's name doubles as its content folder and gives its package name, so a sub-app with
    /// one of these names would clash with the host.
    /// </summary>
    private static readonly string[] ReservedNames = [ContentLayout.MainApp, ContentLayout.MainAppRawFolder, ContentLayout.BytesFolder];

    /// <exception cref="ContentSourceException">Anything about the source is wrong.</exception>
    public static ContentSource Load(string sourceRoot)
    {
        // Absolute and without a trailing separator, so messages and the Walker's path checks work
        // with one spelling of the root.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceRoot));
        var document = ManifestReader.Read(root);
        var manifest = Path.Combine(root, ManifestReader.FileName);
        var problems = new List<string>();
        var warnings = new List<string>();
        // Filled by the first call of Bad: the manifest is read a second time only when there is a
        // problem to place in it.
        JsonPositions? positions = null;
        // Records a manifest problem with the position of its key. It does not stop the caller,
        // which has to skip the entry or go on with a placeholder value itself.
        void Bad(string key, string problem)
        {
            positions ??= JsonPositions.Of(File.ReadAllBytes(manifest));
            problems.Add(manifest + positions.At(Pointer(key)) + ": " + key + ": " + problem);
        }

        // An absent format passes; only a stated number other than 1 is reported.
        if (document.Format is { } format && format != 1)
        {
            Bad("format", string.Create(CultureInfo.InvariantCulture, $"{format} is not a format this tool reads (1)"));
        }

        var resVersion = RequireVersion(document.ResVersion, "resVersion", Bad);
        var wrapVersion = RequireVersion(document.WrapVersion, "wrapVersion", Bad);
        // Absent and 0 are treated alike and give a warning, so the source still loads. A negative
        // number is a problem and makes Load fail.
        var timeOut = document.TimeOut ?? 0;
        if (timeOut < 0)
        {
            Bad("timeOut", "must be 0 or more seconds");
        }
        else if (timeOut == 0)
        {
            warnings.Add(manifest + ": timeOut is 0 (or absent): the app will skip its content update at launch");
        }

        // An absent eventLevel becomes 0 and an absent testLocalUrl false, without a message,
        // unlike the two versions.
        var settings = new LaunchSettings(resVersion, wrapVersion, timeOut, document.EventLevel ?? 0, document.TestLocalUrl ?? false);
        // One Walker serves the host and the sub-apps, so its BundleSources ends up holding those
        // of all of them.
        var walker = new Walker(root, problems, warnings);

        var mainDoc = document.MainApp ?? new ManifestMainApp();
        // The bytes and raw folders are required only when the manifest names them. Left unnamed
        // and absent, they come back as null without a message, and Files turns that into an empty
        // list.
        var bytesDir = walker.Folder(mainDoc.Bytes, ContentLayout.BytesFolder, "mainApp.bytes", required: mainDoc.Bytes is not null, manifest);
        var filesDir = walker.Folder(mainDoc.Files, ContentLayout.MainAppFolder, "mainApp.files", required: true, manifest);
        var rawDir = walker.Folder(mainDoc.Raw, ContentLayout.MainAppRawFolder, "mainApp.raw", required: mainDoc.Raw is not null, manifest);
        var bytesFiles = walker.Files(bytesDir, ContentLayout.BytesFolder);
        // When the manifest names the folder, a null has already been reported by Folder, so only
        // the unnamed default gets this warning.
        if (bytesDir is null && mainDoc.Bytes is null)
        {
            // A source as the author keeps it: the module is compiled, not edited, and a build step adds it.
            warnings.Add(Path.Combine(root, ContentLayout.BytesFolder) + ": no such folder, so no game code module; the app will have no game code to load (the sample's build adds it: dotnet build)");
        }
        else if (bytesDir is not null && !bytesFiles.Any(f => f.RelativePath == ContentLayout.BytesFolder + "/" + ModuleSignature.GameCodeModuleName))
        {
            warnings.Add(bytesDir + ": holds no " + ModuleSignature.GameCodeModuleName + "; the app will have no game code to load");
        }

        // withBundles keeps the top-level bundles/ out of the file list and records its bundle
        // sources, which RequireBundles then looks for.
        var mainFiles = walker.Files(filesDir, ContentLayout.MainAppFolder, withBundles: true);
        if (filesDir is not null)
        {
            // Skipped for a missing folder, which Folder has already reported; a second message
            // about bundles would add nothing.
            RequireBundles(ContentLayout.MainApp, filesDir, mainFiles, walker, problems);
        }

        // The host takes wrapVersion, not resVersion, as its version, and has a third package for
        // the code module's folder that sub-apps do not have.
        var mainApp = new AppContent(ContentLayout.MainApp, wrapVersion, TargetPlatforms.Both,
        [
            Package(ContentLayout.BytesFolder, bytesFiles),
            Package(ContentLayout.MainAppFolder, mainFiles),
            Package(ContentLayout.MainAppRawFolder, walker.Files(rawDir, ContentLayout.MainAppRawFolder)),
        ]);

        var subApps = new List<AppContent>();
        // Accepted names with their index in the manifest, used for the duplicate message and for
        // the collision check after the loop. Names that fail NameProblem are not entered.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var entries = document.SubApps ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            var key = string.Create(CultureInfo.InvariantCulture, $"subApps[{i}]");
            var entry = entries[i];
            // A null entry, an unusable name or a duplicate ends the work on this entry, because
            // its default folder and content paths depend on the name. The remaining entries are
            // still scanned.
            if (entry is null)
            {
                Bad(key, "the entry is null; it must be an object with \"name\" and \"version\"");
                continue;
            }

            var name = entry.Name;
            var nameProblem = NameProblem(name);
            if (nameProblem is not null)
            {
                Bad(key + ".name", nameProblem);
                continue;
            }

            // With "chess" at 0 and again at 3, the problem is placed at subApps[3].name and
            // points back to subApps[0]; the first entry is the one that is scanned.
            if (seen.TryGetValue(name!, out var first))
            {
                Bad(key + ".name", string.Create(CultureInfo.InvariantCulture, $"duplicate sub-app name \"{name}\" (also subApps[{first}])"));
                continue;
            }

            seen.Add(name!, i);
            // A bad version does not skip the entry, so problems in its folder come out in the
            // same run.
            var version = RequireVersion(entry.Version, key + ".version", Bad);
            var folder = walker.Folder(entry.Folder, SubAppsFolder + "/" + name, key + ".folder", required: true, manifest);
            IReadOnlyList<ContentFile> files = [];
            IReadOnlyList<ContentFile> raw = [];
            if (folder is not null)
            {
                // Only the two fixed folders are walked, so anything else beside them would be
                // left out silently; it is reported instead. Dot names are ignored, and sorting
                // keeps the messages in the same order from run to run.
                foreach (var stray in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
                {
                    var strayName = Path.GetFileName(stray);
                    if (strayName is not (SubAppFilesFolder or SubAppRawFolder) && !strayName.StartsWith('.'))
                    {
                        problems.Add(stray + ": unexpected; a sub-app folder holds \"" + SubAppFilesFolder + "/\" (its bundles) and \"" + SubAppRawFolder + "/\" (its raw files) only");
                    }
                }

                var filesFolder = Path.Combine(folder, SubAppFilesFolder);
                if (!Directory.Exists(filesFolder))
                {
                    problems.Add(filesFolder + ": missing; sub-app \"" + name + "\" needs its bundle folder");
                }
                else
                {
                    files = walker.Files(filesFolder, name!, withBundles: true);
                    RequireBundles(name!, filesFolder, files, walker, problems);
                }

                var rawFolder = Path.Combine(folder, SubAppRawFolder);
                if (Directory.Exists(rawFolder))
                {
                    raw = walker.Files(rawFolder, ContentLayout.RawFolder(name!));
                }
            }

            // Added even if its version or folder was wrong. Each such case has recorded a
            // problem, so a half-filled entry does not leave Load. An absent "shipped" means that
            // no platform carries the sub-app in its app package.
            subApps.Add(new AppContent(name!, version, entry.Shipped ?? TargetPlatforms.None,
                [Package(name!, files), Package(ContentLayout.RawFolder(name!), raw)]));
        }

        // Runs after the loop because either of two colliding names may come first in the
        // manifest. A name that is another sub-app's name plus the raw suffix equals the folder of
        // that sub-app's raw files.
        foreach (var (name, index) in seen)
        {
            if (name.EndsWith(ContentLayout.RawSuffix, StringComparison.Ordinal)
                && seen.TryGetValue(name[..^ContentLayout.RawSuffix.Length], out var other))
            {
                Bad(string.Create(CultureInfo.InvariantCulture, $"subApps[{index}].name"),
                    $"\"{name}\" collides with the raw files of sub-app \"{name[..^ContentLayout.RawSuffix.Length]}\" (subApps[{other}]): both would use {name}.zip and {name}/");
            }
        }

        var source = new ContentSource(root, settings, mainApp, subApps, warnings) { BundleSources = walker.BundleSources };
        // Runs before the problems are counted, so letter-case clashes are reported together with
        // everything else.
        CheckLetterCase(source, problems);
        if (problems.Count > 0)
        {
            throw new ContentSourceException(problems);
        }

        return source;
    }

    // "subApps[2].name" -> "/subApps/2/name": where the key sits in content.json.
    private static string Pointer(string key) =>
        string.Concat(key.Split('.').Select(part => part.IndexOf('[', StringComparison.Ordinal) is var open and > 0
            ? JsonPositions.Member(string.Empty, part[..open]) + "/" + part[(open + 1)..].TrimEnd(']')
            : JsonPositions.Member(string.Empty, part)));

    /// <summary>Null when <paramref name="name"/> is a usable sub-app name, otherwise why not.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the sub-app name is missing";
        }

        if (!NamePattern().IsMatch(name))
        {
            // Tests the lowered name to choose the more useful message: "Chess" passes once
            // lowered, so only its case is blamed, while "my app" fails both ways and gets the
            // list of allowed characters.
            return NamePattern().IsMatch(name.ToLowerInvariant())
                ? "\"" + name + "\" must be lower case (the app removes sub-apps by their lower-case name)"
                : "\"" + name + "\" may hold only lower-case letters, digits, '_' and '-', starting with a letter or digit";
        }

        if (ReservedNames.Contains(name))
        {
            return "\"" + name + "\" is the host's own name or folder; choose another sub-app name";
        }

        return null;
    }

    // Without bundles an app ships without its pages: the child gets an empty screen.
    private static void RequireBundles(string app, string filesFolder, IReadOnlyList<ContentFile> files, Walker walker, List<string> problems)
    {
        // Content path of a prebuilt manifest, a file named after the app in the app's own folder:
        // "chess/chess" for sub-app "chess".
        var manifestBundle = app + "/" + app;
        // One of the two is enough: a bundle source for the app's own folder, or prebuilt files,
        // known by the manifest's path or by an .abpack ending in any letter case. A bundles.json
        // found only in bundles/ui does not count, since its content folder is "chess/ui" and not
        // "chess".
        if (!walker.BundleSources.Any(b => b.FolderPath == app)
            && !files.Any(f => f.RelativePath == manifestBundle || f.RelativePath.EndsWith(".abpack", StringComparison.OrdinalIgnoreCase)))
        {
            problems.Add(Path.Combine(filesFolder, BundlesFolder, BundlesFile) + ": missing; " + (app == ContentLayout.MainApp ? "the host" : "sub-app \"" + app + "\"")
                + " needs a " + BundlesFile + " that says which bundles to make (or prebuilt bundles and their manifest " + manifestBundle + ")");
        }
    }

    /// <summary>
    /// Derives the package name from the content folder, so the two stay in step. An empty file
    /// list still gives a package.
    /// </summary>
    private static PackageContent Package(string folder, IReadOnlyList<ContentFile> files) =>
        new(ContentLayout.PackageName(folder), folder, files);

    /// <summary>
    /// Reports through bad and still returns a number so that the scan can go on: 0 for a missing
    /// version, otherwise the value as given, so -2 is reported and comes back as -2.
    /// </summary>
    private static int RequireVersion(int? value, string key, Action<string, string> bad)
    {
        if (value is null)
        {
            bad(key, "missing; a version is a whole number, 1 or more");
            return 0;
        }

        if (value <= 0)
        {
            bad(key, string.Create(CultureInfo.InvariantCulture, $"{value} is not a version; versions are 1 or more (the app reads 0 or less as \"the host's version\")"));
        }

        return value.Value;
    }

    // Phones and desktops alike often have case-insensitive file systems: two names that differ only in
    // letter case would overwrite each other there.
    internal static void CheckLetterCase(ContentSource source, List<string> problems)
    {
        // Files of all apps are pooled and grouped by upper-cased path: "chess/A.png" and
        // "chess/a.png" both get the key "CHESS/A.PNG" and form one group.
        var groups = source.Apps.SelectMany(a => a.Files)
            .GroupBy(f => f.RelativePath.ToUpperInvariant(), StringComparer.Ordinal)
            .Where(g => g.Count() > 1);
        foreach (var group in groups)
        {
            problems.Add(string.Join(" and ", group.Select(f => f.Origin)) + ": names differ only in letter case; they would overwrite each other on the device");
        }
    }

    /// <summary>
    /// The first character may not be '_' or '-': "a-" passes, "-a" does not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]*$")]
    private static partial Regex NamePattern();

    /// <summary>Resolves manifest folder names and walks folders, recording what is wrong.</summary>
    private sealed class Walker(string root, List<string> problems, List<string> warnings)
    {
        private readonly string _manifest = Path.Combine(root, ManifestReader.FileName);

        /// <summary>The bundle source folders found by <see cref="Files"/> with bundles, in walk order.</summary>
        public List<BundleSource> BundleSources { get; } = [];

        /// <summary>
        /// Gives the full path of an existing folder inside the source, or null. Null comes with a
        /// recorded problem unless the folder is merely absent and not required, so callers need
        /// not report it again.
        /// </summary>
        public string? Folder(string? given, string fallback, string key, bool required, string manifest)
        {
            var relative = given ?? fallback;
            // Only names from the manifest are checked here; a fallback is made of constants and a
            // sub-app name that has passed NameProblem. The trailing "/" goes first, so "art/" and
            // "art" name the same folder.
            if (given is not null)
            {
                relative = relative.TrimEnd('/');
                var problem = SafePath.Problem(relative);
                if (problem is not null)
                {
                    problems.Add(manifest + ": " + key + ": \"" + given + "\": " + problem + "; folders are named relative to the source, with \"/\"");
                    return null;
                }
            }

            var full = Path.GetFullPath(Path.Combine(root, relative));
            // Compares full paths, in which "." and ".." are already resolved, and covers the
            // fallback as well as a given name.
            if (!SafePath.IsInside(root, full))
            {
                problems.Add(manifest + ": " + key + ": \"" + relative + "\" lies outside the source");
                return null;
            }

            if (!Directory.Exists(full))
            {
                if (required)
                {
                    problems.Add(full + ": missing folder" + (given is null ? " (the default for " + key + ")" : " (named by " + key + " in " + _manifest + ")"));
                }

                return null;
            }

            // Directory.Exists follows links, so a linked folder gets this far. Without this test
            // the walk could leave the source although the path text lies inside it.
            if (new DirectoryInfo(full).LinkTarget is not null)
            {
                problems.Add(full + ": is a link to a folder; links to folders are not followed");
                return null;
            }

            return full;
        }

        /// <summary>
        /// The content files of a folder. With <paramref name="withBundles"/> (an app's bundle folder) its top-level
        /// "bundles/" folder is not content: every folder in it with a bundles.json is a bundle source whose
        /// bundles go to the matching content folder ("bundles/" itself to <paramref name="prefix"/>).
        /// </summary>
        public IReadOnlyList<ContentFile> Files(string? folder, string prefix, bool withBundles = false)
        {
            var files = new List<ContentFile>();
            // A null folder is allowed and gives an empty list, so callers can pass on the result
            // of Folder untested.
            if (folder is not null)
            {
                var bundles = new DirectoryInfo(Path.Combine(folder, BundlesFolder));
                // A bundles/ that is a link is not skipped: Walk then meets it and reports the
                // link as a problem.
                var skip = withBundles && bundles.Exists && bundles.LinkTarget is null;
                if (skip)
                {
                    FindBundleSources(bundles, prefix, claimed: false);
                }

                // The name to skip applies to this level only. Walk does not hand it down, so a
                // deeper folder called bundles is ordinary content.
                Walk(new DirectoryInfo(folder), prefix, files, skip ? BundlesFolder : null);
            }

            // The walk orders single names, which is not the order of whole paths: folder "a" is
            // walked before "a.txt", yet "a.txt" sorts before "a/x" because '.' comes before '/'.
            files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
            return files;
        }

        /// <summary>
        /// claimed tells whether a folder higher up under bundles/ has a bundles.json. It is passed
        /// by value, so it reaches subfolders but not siblings.
        /// </summary>
        private void FindBundleSources(DirectoryInfo folder, string contentFolder, bool claimed)
        {
            if (File.Exists(Path.Combine(folder.FullName, BundlesFile)))
            {
                // In sub-app "chess", bundles/ui with its own bundles.json gives the content
                // folder chess/ui. A source inside another source is added as well, after its
                // parent.
                BundleSources.Add(new BundleSource(folder.FullName, contentFolder));
                claimed = true;
            }

            foreach (var entry in folder.GetFileSystemInfos().Where(e => !e.Name.StartsWith('.')).OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                if (entry is DirectoryInfo sub)
                {
                    var problem = SafePath.SegmentProblem(sub.Name);
                    if (sub.LinkTarget is not null)
                    {
                        problems.Add(sub.FullName + ": is a link to a folder; links to folders are not followed");
                    }
                    else if (problem is not null)
                    {
                        problems.Add(sub.FullName + ": " + problem + "; bundle folders become content folders, whose names go into file lists and URLs");
                    }
                    else
                    {
                        FindBundleSources(sub, contentFolder + "/" + sub.Name, claimed);
                    }
                }
                else if (!claimed)
                {
                    // Reached only for a file with no bundles.json at its level or above, such as
                    // a loose bundles/notes.txt. It is a warning, so the source still loads.
                    warnings.Add(entry.FullName + ": lies in no bundle folder (no " + BundlesFile + " beside it or above it under " + BundlesFolder + "/); it is not shipped");
                }
            }
        }

        /// <summary>
        /// Goes depth first and builds content paths from prefix rather than from the disk path,
        /// which is how subapps/chess/files/a.txt becomes chess/a.txt.
        /// </summary>
        private void Walk(DirectoryInfo folder, string prefix, List<ContentFile> into, string? skip = null)
        {
            FileSystemInfo[] entries;
            try
            {
                entries = folder.GetFileSystemInfos();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder becomes one more problem, and the walk goes on with its
                // siblings instead of ending the scan.
                problems.Add(folder.FullName + ": cannot be read: " + ex.Message);
                return;
            }

            foreach (var entry in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                // Dot-files are editor and system litter (.DS_Store, .git); they never ship.
                if (entry.Name.StartsWith('.') || (entry is DirectoryInfo && entry.Name == skip))
                {
                    continue;
                }

                var problem = SafePath.SegmentProblem(entry.Name);
                // A folder with a bad name is not entered, so it gives one message rather than one
                // for each file below it.
                if (problem is not null)
                {
                    problems.Add(entry.FullName + ": " + problem + "; content names go into file lists and URLs");
                    continue;
                }

                var relative = prefix + "/" + entry.Name;
                if (entry is DirectoryInfo directory)
                {
                    // A linked folder could lead out of the source, or back to one of its own
                    // parents and keep the recursion from ending.
                    if (directory.LinkTarget is not null)
                    {
                        problems.Add(entry.FullName + ": is a link to a folder; links to folders are not followed");
                        continue;
                    }

                    Walk(directory, relative, into);
                    continue;
                }

                // Folders have been handled above, and GetFileSystemInfos returns only files and
                // folders, so the cast holds.
                var file = (FileInfo)entry;
                if (file.LinkTarget is not null)
                {
                    // Follows a chain of links to its end, so a link to a file in the source that
                    // itself leads outside is caught by the test below.
                    var target = file.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null || !target.Exists)
                    {
                        problems.Add(entry.FullName + ": is a broken link");
                        continue;
                    }

                    if (!SafePath.IsInside(root, target.FullName))
                    {
                        problems.Add(entry.FullName + ": links to " + target.FullName + ", outside the source");
                        continue;
                    }

                    // The length of a link is not that of its content, so it is taken from the
                    // target. The recorded path stays that of the link.
                    file = new FileInfo(target.FullName);
                }

                into.Add(ContentFile.FromDisk(relative, entry.FullName, file.Length));
            }
        }
    }
}
