/*
 * Checks the version folders of a server root and gathers what is wrong in one list instead of
 * stopping at the first finding. Verify finds and sorts the folders and gives each to a
 * VersionFolder, which adds to the shared issues list and keeps counts that Verify sums. Within a
 * folder, Check reads the file lists before the packages, because CheckPackage compares zip
 * entries with the tables CheckList returned. A missing root, or one without version folders,
 * throws; wrong content ends up in the VerifyReport.
 */
using System.Globalization;
using System.IO.Compression;
using Playhouse.ContentTool.Packaging;
using Playhouse.ContentTool.Progress;
using Playhouse.ContentTool.Source;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;

namespace Playhouse.ContentTool.Verify;

/// <summary>
/// Checks a server root ("platform/channel/version/" folders) the way clients will use it: every file list
/// against the files it names (present, inside the folder, same md5), every package against its meta file
/// (md5 and size), every package's entries (none escaping, each one listed in its app's file list with the
/// same md5, every listed file of the package's folder present), that every list and package entry lies in its
/// app's own folders (the app's own ownership table), the game code module's signature file, and, given the
/// studio's public key, that the signature verifies.
/// </summary>
internal static class ServerRootVerifier
{
    /// <summary>
    /// Names of the first two folder levels. Only these are looked into, so a folder with another
    /// name at either level gives no issue.
    /// </summary>
    private static readonly string[] Platforms = ["android", "ios"];
    private static readonly string[] Channels = ["test", "production"];

    /// <exception cref="ContentSourceException">The folder does not exist or holds no version folders.</exception>
    public static VerifyReport Verify(string serverRoot, string? publicKeyPem, IBuildProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(serverRoot));
        if (!Directory.Exists(root))
        {
            throw new ContentSourceException(root + ": the server root does not exist");
        }

        // Takes folders named with ASCII digits alone: "12" counts, "v12" and "12-old" are passed
        // over. Ordering by number puts 9 before 10, which text order would not.
        var versions = (
            from platform in Platforms
            from channel in Channels
            let channelFolder = Path.Combine(root, platform, channel)
            where Directory.Exists(channelFolder)
            from version in Directory.EnumerateDirectories(channelFolder)
            let name = Path.GetFileName(version)
            where name.Length > 0 && name.All(char.IsAsciiDigit)
            orderby platform, channel, int.Parse(name, CultureInfo.InvariantCulture)
            select (Full: version, Relative: platform + "/" + channel + "/" + name)).ToList();
        // Finding nothing is an error rather than a report without issues, so a mistyped path
        // cannot pass for a good server root.
        if (versions.Count == 0)
        {
            throw new ContentSourceException(root + ": no version folders found; a server root holds android/ or ios/, then test/ or production/, then version folders such as 12/");
        }

        var issues = new List<VerifyIssue>();
        int lists = 0, files = 0, packages = 0;
        using (var step = progress.Begin(string.Create(CultureInfo.InvariantCulture, $"Verifying {versions.Count} version folders"), versions.Count))
        {
            foreach (var (full, relative) in versions)
            {
                var folder = new VersionFolder(full, relative, publicKeyPem, issues);
                folder.Check();
                // The counts are filled by Check and are 0 before it, so they are read after it.
                lists += folder.Lists;
                files += folder.Files;
                packages += folder.Packages;
                step.Advance(1);
            }
        }

        // Paths start with platform, channel and version, so sorting by them keeps a folder's
        // issues together. The order is by text: 12/ comes before 9/ here, although 9 was checked
        // first.
        issues.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return new VerifyReport(versions.Count, lists, files, packages, issues);
    }

    /// <summary>The checks of one version folder.</summary>
    private sealed class VersionFolder(string full, string relative, string? publicKeyPem, List<VerifyIssue> issues)
    {
        /// <summary>
        /// Counts a list even when parsing it gave problems.
        /// </summary>
        public int Lists { get; private set; }

        /// <summary>
        /// Counts parsed list entries, not files on disk, so an entry that is missing, refused or
        /// listed twice is included.
        /// </summary>
        public int Files { get; private set; }

        /// <summary>
        /// Counts packages found in the folder, including those that turn out not to be readable
        /// zips.
        /// </summary>
        public int Packages { get; private set; }

        public void Check()
        {
            // Takes only files directly in the version folder; content in subfolders is reached
            // through the lists. Dot-files are ignored.
            var names = Directory.EnumerateFiles(full).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.StartsWith('.')).Order(StringComparer.Ordinal).ToList();
            var metaNames = names.Where(n => n.EndsWith(ContentLayout.PackageExtension + ContentLayout.MetaExtension, StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
            // Meta files are excluded by name, so that one whose ending also fits the list
            // extension is not parsed as a file list.
            var listNames = names.Where(n => n.EndsWith(ContentLayout.FileListExtension, StringComparison.Ordinal) && !metaNames.Contains(n)).ToList();
            var packageNames = names.Where(n => n.EndsWith(ContentLayout.PackageExtension, StringComparison.Ordinal)).ToList();

            var listed = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            foreach (var listName in listNames)
            {
                // Keyed by app name, which is the list's name without its extension; CheckPackage
                // looks up its app by this key.
                listed[listName[..^ContentLayout.FileListExtension.Length]] = CheckList(listName);
            }

            foreach (var packageName in packageNames)
            {
                CheckPackage(packageName, metaNames.Contains(ContentLayout.MetaName(packageName)), listed);
            }

            foreach (var meta in metaNames)
            {
                if (!packageNames.Contains(meta[..^ContentLayout.MetaExtension.Length]))
                {
                    Issue(meta, "a meta file without its package " + meta[..^ContentLayout.MetaExtension.Length]);
                }
            }

            // The packages of a sub-app are derived from its list, and both are expected even when
            // it lists no raw files. The host is left out of this test.
            foreach (var app in listed.Keys.Where(a => a != ContentLayout.MainApp))
            {
                foreach (var package in new[] { ContentLayout.PackageName(app), ContentLayout.PackageName(ContentLayout.RawFolder(app)) })
                {
                    if (!packageNames.Contains(package))
                    {
                        Issue(package, "missing; sub-app \"" + app + "\" is installed from " + ContentLayout.PackageName(app) + " and " + ContentLayout.PackageName(ContentLayout.RawFolder(app)));
                    }
                }
            }
        }

        /// <summary>
        /// Returns path and md5 of the entries that passed the path and ownership checks; of
        /// duplicates the first one stays. An entry with a malformed md5 or a missing file is kept
        /// too, so the packages are still compared with it.
        /// </summary>
        private Dictionary<string, string> CheckList(string listName)
        {
            Lists++;
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            var problems = new List<string>();
            // Entries that come back are checked even when Parse also reported problems, so one
            // bad list can give several issues.
            var parsed = FileList.Parse(File.ReadAllText(Path.Combine(full, listName)), problems);
            foreach (var problem in problems)
            {
                Issue(listName, problem);
            }

            foreach (var entry in parsed)
            {
                Files++;
                // Has to come before the path is joined to the version folder, since the steps
                // below open the file it names.
                var pathProblem = SafePath.Problem(entry.Path);
                if (pathProblem is not null)
                {
                    Issue(listName, "entry \"" + entry.Path + "\": " + pathProblem + "; a client would write it outside its folder");
                    continue;
                }

                var app = listName[..^ContentLayout.FileListExtension.Length];
                // Refusal returns the rule that is broken, or null when the app may own the path.
                if (ContentOwnership.Refusal(app, entry.Path) is { } rule)
                {
                    Issue(listName, "entry \"" + entry.Path + "\": " + rule + "; the app refuses the whole list");
                    continue;
                }

                if (!entries.TryAdd(entry.Path, entry.Md5))
                {
                    Issue(listName, "\"" + entry.Path + "\" is listed more than once");
                    continue;
                }

                // A malformed md5, upper-case hex included, could not equal the computed one.
                // Skipping the comparison gives one issue instead of two for the same cause.
                if (!FileDigest.IsMd5(entry.Md5))
                {
                    Issue(listName, "entry \"" + entry.Path + "\": \"" + entry.Md5 + "\" is not a lower-case md5");
                    continue;
                }

                var file = Path.Combine(full, entry.Path.Replace('/', Path.DirectorySeparatorChar));
                if (!File.Exists(file))
                {
                    Issue(entry.Path, "missing (listed in " + listName + ")");
                    continue;
                }

                var actual = FileDigest.Md5File(file);
                if (actual != entry.Md5)
                {
                    Issue(entry.Path, "md5 is " + actual + ", " + listName + " lists " + entry.Md5);
                }
            }

            // Only the host's list leads to the signature check, which needs the finished table
            // and so runs after the loop.
            if (listName == ContentLayout.FileListName(ContentLayout.MainApp))
            {
                CheckSignature(listName, entries);
            }

            return entries;
        }

        private void CheckSignature(string listName, Dictionary<string, string> entries)
        {
            var module = ContentLayout.BytesFolder + "/" + ModuleSignature.GameCodeModuleName;
            var signature = ModuleSignature.SignatureFileName(module);
            // A list without the game code module leaves nothing to sign, so this is not an issue.
            if (!entries.ContainsKey(module))
            {
                return;
            }

            // Goes on without returning, because the signature may be on disk though unlisted. If
            // it is absent as well, both issues are reported.
            if (!entries.ContainsKey(signature))
            {
                Issue(listName, "lists " + module + " but not its signature " + signature);
            }

            var signaturePath = Path.Combine(full, signature.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(signaturePath))
            {
                Issue(signature, "missing; the app refuses an unsigned game code module");
                return;
            }

            // Without the studio's key only the signature's presence can be checked.
            var modulePath = Path.Combine(full, module.Replace('/', Path.DirectorySeparatorChar));
            // A listed module that is absent from disk already has an issue from CheckList, so it
            // is not reported again.
            if (publicKeyPem is null || !File.Exists(modulePath))
            {
                return;
            }

            var data = File.ReadAllBytes(modulePath);
            // Works on the module's bytes and not on its listed md5, so a module changed together
            // with its list entry is still found.
            if (!ModuleSignature.Verify(data, File.ReadAllBytes(signaturePath), publicKeyPem!))
            {
                Issue(signature, "does not verify with the given public key: the module was changed after signing, or signed with another key");
            }
        }

        /// <summary>
        /// Compares in three directions: the package with its meta file, each zip entry with the
        /// app's list, and the list with what the zip held. listed must already cover the folder's
        /// lists.
        /// </summary>
        private void CheckPackage(string packageName, bool hasMeta, Dictionary<string, Dictionary<string, string>> listed)
        {
            Packages++;
            var path = Path.Combine(full, packageName);
            // Without a meta file, size and md5 are not compared, but the entries below still are.
            if (hasMeta)
            {
                var metaName = ContentLayout.MetaName(packageName);
                var meta = PackageMeta.Parse(File.ReadAllText(Path.Combine(full, metaName)), out var problem);
                if (meta is null)
                {
                    Issue(metaName, problem!);
                }
                else
                {
                    var size = new FileInfo(path).Length;
                    // Size and md5 are tested independently, so a cut-off package gives two
                    // issues.
                    if (size != meta.Size)
                    {
                        Issue(packageName, string.Create(CultureInfo.InvariantCulture, $"size is {size} bytes, {metaName} says {meta.Size}"));
                    }

                    var md5 = FileDigest.Md5File(path);
                    if (md5 != meta.Md5)
                    {
                        Issue(packageName, "md5 is " + md5 + ", " + metaName + " says " + meta.Md5);
                    }
                }
            }

            var folder = packageName[..^ContentLayout.PackageExtension.Length];
            // Finds the app whose list covers this package. The package of "chess" matches list
            // "chess" directly; its raw package matches once the raw suffix is cut off. The full
            // name is tried first, so a sub-app whose own name ends in the suffix finds its own
            // list. With no match, entries get the path check only.
            var app = listed.ContainsKey(folder) ? folder
                : folder.EndsWith(ContentLayout.RawSuffix, StringComparison.Ordinal) && listed.ContainsKey(folder[..^ContentLayout.RawSuffix.Length]) ? folder[..^ContentLayout.RawSuffix.Length]
                : null;
            var list = app is null ? null : listed[app];
            var packaged = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                using var zip = ZipFile.OpenRead(path);
                foreach (var entry in zip.Entries)
                {
                    var name = entry.FullName;
                    // A zip marks a folder by a trailing "/", which is cut off so that the path
                    // check sees a plain path.
                    var isFolder = name.EndsWith('/');
                    var problem = SafePath.Problem(isFolder ? name.TrimEnd('/') : name);
                    if (problem is not null)
                    {
                        Issue(packageName, "entry \"" + name + "\": " + problem + "; it would unpack outside the persistent root");
                        continue;
                    }

                    if (app is not null && ContentOwnership.Refusal(app, name) is { } rule)
                    {
                        Issue(packageName, "entry \"" + name + "\": " + rule + "; the app refuses the package");
                        continue;
                    }

                    // A folder entry has no content to hash, and without a list there is nothing
                    // to compare with.
                    if (isFolder || list is null)
                    {
                        continue;
                    }

                    // Noted before the md5 is compared, so a file with wrong content counts as
                    // present and is not also reported as lacking.
                    packaged.Add(name);
                    string md5;
                    using (var stream = entry.Open())
                    {
                        md5 = FileDigest.Md5(stream);
                    }

                    if (!list.TryGetValue(name, out var listedMd5))
                    {
                        Issue(packageName, "entry \"" + name + "\" is not in " + ContentLayout.FileListName(app!));
                    }
                    else if (listedMd5 != md5)
                    {
                        Issue(packageName, "entry \"" + name + "\" has md5 " + md5 + ", " + ContentLayout.FileListName(app!) + " lists " + listedMd5);
                    }
                }
            }
            catch (InvalidDataException ex)
            {
                // Issues from entries read before the failure stay. Returning here skips the last
                // check, which would report each unread file as lacking.
                Issue(packageName, "not a readable zip: " + ex.Message);
                return;
            }

            if (list is not null)
            {
                // One list can serve two packages, an app's files and its raw files, so each
                // answers only for paths in its own folder. The "/" keeps package "chess" from
                // being asked for files of "chess2/".
                foreach (var missing in list.Keys.Where(p => p.StartsWith(folder + "/", StringComparison.Ordinal) && !packaged.Contains(p)).Order(StringComparer.Ordinal))
                {
                    Issue(packageName, "lacks \"" + missing + "\", which " + ContentLayout.FileListName(app!) + " lists");
                }
            }
        }

        /// <summary>
        /// Takes a path relative to the version folder and puts, for example, android/test/12/ in
        /// front, which is also what Verify sorts by.
        /// </summary>
        private void Issue(string path, string problem) => issues.Add(new VerifyIssue(relative + "/" + path, problem));
    }
}
