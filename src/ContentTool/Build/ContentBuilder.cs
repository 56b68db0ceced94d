/*
 * Runs a content build in fixed phases: check the paths, load, sign and bundle the source, hash
 * its files, write the packages, stage both roots, then swap the staged items into place. Build
 * drives these phases, and the source object is replaced by signing and bundling, so later phases
 * must use the latest one. Digests (by relative path) and packages (by file name) are made once
 * and shared by the staging methods for each platform. ServerItems sets the order of the server
 * swap and has to cover what StageServerApp stages. The two Count methods mirror the staging loops
 * so that progress totals add up.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Playhouse.ContentTool.Bundling;
using Playhouse.ContentTool.Packaging;
using Playhouse.ContentTool.Progress;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Build;

/// <summary>
/// Builds a content source into a shipped-content root and a server root.
///
/// The server root gets, for each platform, under "platform/channel/version/": the host's file list
/// "mainapp.txt" and content files (under the host's <c>wrapVersion</c>), and for each sub-app (under its own
/// version) its file list, its content files, its two packages and their meta files. Other versions and
/// other apps already in the server root are left alone; the items of the apps built are replaced, file
/// lists last, so that a client never reads a list whose files are not there yet.
///
/// The shipped-content root is replaced as a whole. For Android (and the desktop) it holds "config.json",
/// "mainapp.txt", "bytes.zip", "mainapp.zip", "mainappraw.zip" and, per shipped sub-app, its list and
/// packages. For iOS, whose app copies the shipped folder tree as it is, it holds the same lists with the
/// content unpacked instead of the packages. With both platforms, each gets its own root under the
/// shipped output folder ("android/", "ios/").
/// </summary>
internal static class ContentBuilder
{
    /// <exception cref="ContentSourceException">The source, the options or the key are wrong (nothing is written).</exception>
    public static BuildResult Build(BuildOptions options, IBuildProgress progress)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(progress);
        var warnings = new List<string>();
        var written = new List<string>();
        // All three paths are made absolute first, so the overlap checks below compare real
        // locations and not the "." or ".." a caller typed.
        var sourceRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Source));
        var shippedOut = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ShippedOut));
        var serverOut = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ServerOut));
        var platforms = ContentLayout.Each(options.Platforms).ToList();
        if (platforms.Count == 0)
        {
            throw new ContentSourceException("no platform to build for") { IsUsage = true };
        }

        // The number of platforms decides the layout: iOS built alone goes straight into the
        // shipped output, while iOS built together with Android goes into its own subfolder.
        var shippedRoots = platforms.ToDictionary(
            p => p,
            p => platforms.Count > 1 ? Path.Combine(shippedOut, ContentLayout.PlatformFolder(p)) : shippedOut);
        CheckOutputs(sourceRoot, shippedOut, serverOut, shippedRoots.Values);

        ContentSource source;
        string? key;
        using (var step = progress.Begin("Reading the source", 1))
        {
            key = options.SigningKeyPath is null ? null : ModuleSigner.ReadPrivateKey(options.SigningKeyPath);
            var trusted = options.PublicKeyPath is null ? null : ModuleSigner.ReadPublicKey(options.PublicKeyPath);
            source = SourceScanner.Load(sourceRoot);
            warnings.AddRange(source.Warnings);
            // Where an earlier build would have left its signature, one path per platform. The
            // query is lazy and captures the source variable, so it has to be enumerated inside
            // Apply; after the assignment below it would read the version from the signed source.
            var earlier = platforms.Select(p => Path.Combine(
                serverOut, RootFolder(p, options.Channel, source.MainApp.Version), ModuleSigner.SignaturePath.Replace('/', Path.DirectorySeparatorChar)));
            // With a public key given, the warnings of this call go into a list that is thrown
            // away, because the trust check that follows decides the matter and stops the build on
            // a problem.
            source = ModuleSigner.Apply(source, key, trusted is null ? warnings : [], earlier);
            if (trusted is not null && ModuleSigner.TrustProblem(source, trusted, options.PublicKeyPath!) is { } untrusted)
            {
                throw new ContentSourceException(untrusted);
            }
            step.Advance(1);
        }

        // Has to come before hashing and packaging: digests, packages and file lists are all made
        // from the source returned here.
        source = SourceBundler.Apply(source, progress, warnings, written);
        if (options.Platforms.HasFlag(TargetPlatforms.Ios))
        {
            warnings.AddRange(IosCopyWarnings(source));
        }

        var digests = Hash(source, progress);
        Directory.CreateDirectory(serverOut);
        // The work folder lies inside the server root, next to where its items end up, rather than
        // in a system temp folder that may be on another volume. The random suffix keeps two
        // builds into the same root from sharing it.
        var work = Path.Combine(serverOut, ".playhouse-build-" + Guid.NewGuid().ToString("N")[..12]);
        var shippedStaging = new Dictionary<TargetPlatforms, string>();
        try
        {
            // Packages are written once and then copied into each root that needs them, so the
            // size and digest in a meta file hold for all platforms.
            var packages = WritePackages(source, Path.Combine(work, "packages"), progress);
            var serverStaging = Path.Combine(work, "server");
            using (var step = progress.Begin("Writing the server root", CountServerFiles(source, platforms)))
            {
                foreach (var platform in platforms)
                {
                    foreach (var app in source.Apps)
                    {
                        StageServerApp(app, digests, packages, Path.Combine(serverStaging, RootFolder(platform, options.Channel, app.Version)), step);
                    }
                }
            }

            using (var step = progress.Begin("Writing the shipped-content root", CountShippedFiles(source, platforms)))
            {
                var config = LaunchConfig.Format(source, options.Channel);
                foreach (var platform in platforms)
                {
                    var staging = OutputFolders.StagingName(shippedRoots[platform]);
                    // Recorded before staging begins, so that the finally block also removes a
                    // folder that was only half written.
                    shippedStaging[platform] = staging;
                    StageShipped(source, platform, config, digests, packages, staging, step);
                }
            }

            // Two steps per platform, one for its server items and one for its shipped root: two
            // platforms make 4.
            using (var step = progress.Begin("Moving into place", platforms.Count * 2))
            {
                foreach (var platform in platforms)
                {
                    foreach (var app in source.Apps)
                    {
                        var folder = RootFolder(platform, options.Channel, app.Version);
                        // Moved item by item and not as a whole version folder, since apps with
                        // the same version share that folder and may sit there beside apps this
                        // build does not know.
                        foreach (var item in ServerItems(app))
                        {
                            OutputFolders.Replace(Path.Combine(serverStaging, folder, item), Path.Combine(serverOut, folder, item));
                        }

                        written.Add(Describe(app, Path.Combine(serverOut, folder), packages));
                    }

                    step.Advance(1);
                }

                // Shipped roots follow only after the server items of all platforms, so an
                // exception during the server swap leaves the shipped roots as they were.
                foreach (var platform in platforms)
                {
                    OutputFolders.Replace(shippedStaging[platform], shippedRoots[platform]);
                    var shipped = source.SubApps.Where(a => a.IsShippedOn(platform)).Select(a => a.Name).ToList();
                    written.Add(string.Create(CultureInfo.InvariantCulture,
                        $"shipped-content root ({ContentLayout.PlatformFolder(platform)}): {shippedRoots[platform]} (resVersion {source.Settings.ResVersion}; sub-apps shipped: {(shipped.Count == 0 ? "none" : string.Join(", ", shipped))})"));
                    step.Advance(1);
                }
            }
        }
        finally
        {
            // Reached on success and failure alike; the packages are only ever copied out of the
            // work folder, so they are still there even after a good build.
            OutputFolders.DeleteFolder(work);
            foreach (var staging in shippedStaging.Values)
            {
                OutputFolders.DeleteFolder(staging);
            }
        }

        return new BuildResult(written, warnings);
    }

    /// <summary>The items an app owns in its server version folder, in the order they are put in place: content and packages first, the file list last.</summary>
    public static IEnumerable<string> ServerItems(AppContent app)
    {
        // A sub-app with one package yields four items: content folder, package, meta file, list.
        // Content staged outside these package folders would never be moved into the server root,
        // so keep this in step with StageServerApp.
        foreach (var package in app.Packages)
        {
            yield return package.Folder;
        }

        // The main app's packages go only into the shipped root. Yielding them here would ask for
        // staged files that do not exist.
        if (!app.IsMainApp)
        {
            foreach (var package in app.Packages)
            {
                yield return package.FileName;
                yield return ContentLayout.MetaName(package.FileName);
            }
        }

        yield return ContentLayout.FileListName(app.Name);
    }

    /// <summary>
    /// The iOS app copies its shipped folder file by file and skips "*.meta" files and "*.manifest" files
    /// not named after their own folder; such content would be missing on the device until an update.
    /// </summary>
    public static IEnumerable<string> IosCopyWarnings(ContentSource source)
    {
        foreach (var file in source.Apps.SelectMany(a => a.Files))
        {
            // The manifest test looks at the parent folder, so such a file needs at least one
            // folder in its path. For example, "ui/ui.manifest" passes and "ui/menu.manifest" is
            // reported.
            var segments = file.RelativePath.Split('/');
            var name = segments[^1];
            if (name.EndsWith(".meta", StringComparison.Ordinal))
            {
                yield return file.Origin + ": the iOS app skips files ending in \".meta\" when it copies its shipped content; rename it";
            }
            else if (name.EndsWith(".manifest", StringComparison.Ordinal) && !file.RelativePath.EndsWith(segments[^2] + ".manifest", StringComparison.Ordinal))
            {
                yield return file.Origin + ": the iOS app copies a \".manifest\" file only when it is named after its folder (" + segments[^2] + ".manifest); rename it";
            }
        }
    }

    /// <summary>
    /// Turns the "/"-separated layout path into a relative folder in the system's own notation,
    /// without the closing separator: on Windows "platform/channel/3/" becomes
    /// "platform\channel\3".
    /// </summary>
    private static string RootFolder(TargetPlatforms platform, ContentChannel channel, int version) =>
        ContentLayout.RootPath(platform, channel, version).TrimEnd('/').Replace('/', Path.DirectorySeparatorChar);

    /// <summary>
    /// Gathers the problems and throws them together, so that a user can correct all the paths in
    /// one go.
    /// </summary>
    private static void CheckOutputs(string source, string shippedOut, string serverOut, IEnumerable<string> shippedRoots)
    {
        var problems = new List<string>();
        foreach (var (name, output) in new[] { ("--shipped", shippedOut), ("--server", serverOut) })
        {
            // Both directions matter: an output inside the source could be read back as content,
            // and a source inside an output could be replaced along with it.
            if (SafePath.IsInside(source, output) || SafePath.IsInside(output, source))
            {
                problems.Add(output + ": the " + name + " output overlaps the source " + source + "; keep outputs outside the source");
            }
        }

        // The shipped output is replaced as a whole, which would take a server root inside it
        // along.
        if (SafePath.IsInside(shippedOut, serverOut) || SafePath.IsInside(serverOut, shippedOut))
        {
            problems.Add(shippedOut + ": the shipped-content output and the server output " + serverOut + " overlap; give them separate folders");
        }

        if (File.Exists(serverOut))
        {
            problems.Add(serverOut + ": is a file, not a folder");
        }

        // ReplaceProblem gives null for a root without a problem, and OfType drops those nulls.
        problems.AddRange(shippedRoots.Select(OutputFolders.ReplaceProblem).OfType<string>());
        if (problems.Count > 0)
        {
            throw new ContentSourceException(problems) { IsUsage = true };
        }
    }

    /// <summary>
    /// Computes the MD5 of each file in parallel, keyed by relative path. The keys span all apps,
    /// so two files with the same relative path would end up sharing one digest.
    /// </summary>
    private static ConcurrentDictionary<string, string> Hash(ContentSource source, IBuildProgress progress)
    {
        var files = source.Apps.SelectMany(a => a.Files).ToList();
        var digests = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        // The total is in bytes, not files, so one large file moves the progress as far as many
        // small ones. Advance is called from several threads at once.
        using var step = progress.Begin(string.Create(CultureInfo.InvariantCulture, $"Hashing {files.Count} files"), files.Sum(f => f.Size));
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, file =>
        {
            using (var stream = file.OpenRead())
            {
                digests[file.RelativePath] = FileDigest.Md5(stream);
            }

            step.Advance(file.Size);
        });
        return digests;
    }

    /// <summary>
    /// All packages share one folder and are keyed by file name, so names must be unique across
    /// apps; otherwise two threads would write the same path.
    /// </summary>
    private static Dictionary<string, (string Path, PackageMeta Meta)> WritePackages(ContentSource source, string folder, IBuildProgress progress)
    {
        Directory.CreateDirectory(folder);
        var all = source.Apps.SelectMany(a => a.Packages).ToList();
        var result = new ConcurrentDictionary<string, (string, PackageMeta)>(StringComparer.Ordinal);
        using (var step = progress.Begin(string.Create(CultureInfo.InvariantCulture, $"Writing {all.Count} packages"), all.Sum(p => p.Files.Sum(f => f.Size))))
        {
            Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, package =>
            {
                var path = Path.Combine(folder, package.FileName);
                PackageWriter.Write(path, package, step.Advance);
                // Size and digest describe the finished file, so they can only be taken once the
                // writer has returned.
                var size = new FileInfo(path).Length;
                result[package.FileName] = (path, new PackageMeta(FileDigest.Md5File(path), size));
            });
        }

        // A package of 2147483647 bytes still passes and one byte more is refused. The names are
        // sorted because the concurrent dictionary has no fixed order, which keeps the message the
        // same from run to run.
        var tooLarge = result.Where(r => r.Value.Item2.Size > int.MaxValue).Select(r => r.Key).Order(StringComparer.Ordinal).ToList();
        if (tooLarge.Count > 0)
        {
            throw new ContentSourceException(tooLarge.Select(name => name + ": the package is 2 GiB or larger; the app reads package sizes as 32-bit numbers, so split the sub-app").ToList());
        }

        return new Dictionary<string, (string, PackageMeta)>(result, StringComparer.Ordinal);
    }

    private static void StageServerApp(
        AppContent app,
        IReadOnlyDictionary<string, string> digests,
        Dictionary<string, (string Path, PackageMeta Meta)> packages,
        string versionFolder,
        IProgressStep step)
    {
        // Content goes first: CopyContent creates the version folder, which File.Copy below needs
        // but does not create.
        foreach (var file in app.Files)
        {
            CopyContent(file, versionFolder);
            step.Advance(1);
        }

        if (!app.IsMainApp)
        {
            foreach (var package in app.Packages)
            {
                var (path, meta) = packages[package.FileName];
                File.Copy(path, Path.Combine(versionFolder, package.FileName), overwrite: true);
                WriteText(Path.Combine(versionFolder, ContentLayout.MetaName(package.FileName)), meta.ToString());
                step.Advance(2);
            }
        }

        WriteText(Path.Combine(versionFolder, ContentLayout.FileListName(app.Name)), FileListOf(app, digests));
        step.Advance(1);
    }

    private static void StageShipped(
        ContentSource source,
        TargetPlatforms platform,
        string config,
        IReadOnlyDictionary<string, string> digests,
        Dictionary<string, (string Path, PackageMeta Meta)> packages,
        string staging,
        IProgressStep step)
    {
        Directory.CreateDirectory(staging);
        WriteText(Path.Combine(staging, ContentLayout.ConfigFileName), config);
        // Sub-apps not shipped on this platform are left out entirely, list included. Order does
        // not matter here as it does on the server, because the whole folder is swapped in at
        // once.
        foreach (var app in source.Apps.Where(a => a.IsMainApp || a.IsShippedOn(platform)))
        {
            WriteText(Path.Combine(staging, ContentLayout.FileListName(app.Name)), FileListOf(app, digests));
            if (platform == TargetPlatforms.Ios)
            {
                foreach (var file in app.Files)
                {
                    CopyContent(file, staging);
                    step.Advance(1);
                }
            }
            else
            {
                foreach (var package in app.Packages)
                {
                    File.Copy(packages[package.FileName].Path, Path.Combine(staging, package.FileName), overwrite: true);
                    step.Advance(1);
                }
            }
        }
    }

    /// <summary>
    /// Each file must have been hashed under exactly this relative path, or the lookup throws. The
    /// server and shipped roots get the same list text.
    /// </summary>
    private static string FileListOf(AppContent app, IReadOnlyDictionary<string, string> digests) =>
        FileList.Format(app.Files.Select(f => new FileListEntry(f.RelativePath, digests[f.RelativePath])));

    private static void CopyContent(ContentFile file, string root)
    {
        var target = Path.Combine(root, file.RelativePath.Replace('/', Path.DirectorySeparatorChar));
        // Path.Combine drops the root when the second path is rooted, and ".." segments can climb
        // out of it, so the joined path is checked before anything is created.
        if (!SafePath.IsInside(root, target))
        {
            throw new InvalidOperationException("Content path \"" + file.RelativePath + "\" lies outside its root.");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A file holds its bytes in memory or names a file on disk; when Data is null, SourcePath
        // must be set.
        if (file.Data is not null)
        {
            File.WriteAllBytes(target, file.Data);
        }
        else
        {
            File.Copy(file.SourcePath!, target, overwrite: true);
        }
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, which a plain reader would take as part of the first
        // line.
        File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    /// <summary>
    /// Must match the Advance calls in StageServerApp: a sub-app with 10 files and one package
    /// counts 10 + 1 list + 2 = 13, so 26 for two platforms.
    /// </summary>
    private static long CountServerFiles(ContentSource source, List<TargetPlatforms> platforms) =>
        platforms.Count * source.Apps.Sum(a => a.Files.Count() + 1 + (a.IsMainApp ? 0 : a.Packages.Count * 2));

    /// <summary>
    /// Config and lists are not counted, as StageShipped does not advance for them. A sub-app with
    /// 10 files and one package counts 10 on iOS and 1 on Android.
    /// </summary>
    private static long CountShippedFiles(ContentSource source, List<TargetPlatforms> platforms) =>
        platforms.Sum(p => source.Apps.Where(a => a.IsMainApp || a.IsShippedOn(p))
            .Sum(a => p == TargetPlatforms.Ios ? a.Files.Count() : a.Packages.Count));

    /// <summary>
    /// Package sizes are given for sub-apps only, since the main app has no packages in the server
    /// root.
    /// </summary>
    private static string Describe(AppContent app, string folder, Dictionary<string, (string Path, PackageMeta Meta)> packages)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"server: {folder}{Path.DirectorySeparatorChar} {app.Name} version {app.Version}: {app.Files.Count()} files");
        if (!app.IsMainApp)
        {
            foreach (var package in app.Packages)
            {
                text.Append(CultureInfo.InvariantCulture, $", {package.FileName} {packages[package.FileName].Meta.Size} bytes");
            }
        }

        return text.ToString();
    }
}
