using Playhouse.Engine.Platform;

namespace Playhouse.SampleBuild;

/// <summary>
/// Stages a sample content source for the content tool. The source is a content source as the tool reads it,
/// except that its bundles are kept as folders under "bundles/": "bundles/FOLDER/NAME/" (with its "bundle.json")
/// becomes the bundle NAME.abpack of content folder FOLDER, and "bundles/FOLDER/manifest.json" that folder's
/// manifest bundle. FOLDER "mainapp" is the host's; any other names a sub-app. The game code module and the
/// metadata images the code loader reads go into "bytes/". An overlay folder (the next version) replaces or adds
/// files before anything is built. The staged folder is written beside its place and then moved in.
/// </summary>
internal static class Stage
{
    public const string BundlesFolder = "bundles";
    public const string MainApp = "mainapp";
    private const string Marker = ".staged";

    public static int Run(string source, Options options)
    {
        var src = Path.GetFullPath(source);
        var overlay = options.Get("--overlay") is { } o ? Path.GetFullPath(o) : null;
        var module = Path.GetFullPath(options.Require("--module"));
        var output = Path.GetFullPath(options.Require("--out"));
        if (!File.Exists(Path.Combine(src, "content.json")))
        {
            throw new SampleBuildException(src + ": not a content source (no content.json)");
        }

        if (overlay is not null && !Directory.Exists(overlay))
        {
            throw new SampleBuildException(overlay + ": the overlay folder does not exist");
        }

        if (!File.Exists(module))
        {
            throw new SampleBuildException(module + ": the game code module has not been built");
        }

        var files = Collect(src, overlay);
        var temp = output + ".tmp";
        ResetFolder(temp);
        var bundles = 0;
        foreach (var (relative, full) in files)
        {
            if (!relative.StartsWith(BundlesFolder + "/", StringComparison.Ordinal))
            {
                CopyInto(temp, relative, full);
            }
        }

        foreach (var folder in BundleFolders(files))
        {
            bundles += BuildFolder(temp, folder, files);
        }

        var bytes = Path.Combine(temp, "bytes");
        Directory.CreateDirectory(bytes);
        File.Copy(module, Path.Combine(bytes, ModuleSignature.GameCodeModuleName), overwrite: true);
        foreach (var library in Host.Launch.LoadDll.AOTMetaAssemblyFiles)
        {
            File.WriteAllBytes(Path.Combine(bytes, library + ".bytes"), MetadataImage.For(library));
        }

        File.WriteAllText(Path.Combine(temp, Marker), "staged by playhouse-samples-build\n");
        if (Directory.Exists(output))
        {
            if (!File.Exists(Path.Combine(output, Marker)) && Directory.EnumerateFileSystemEntries(output).Any())
            {
                throw new SampleBuildException(output + ": the folder exists and was not staged by this tool; not replacing it");
            }

            Directory.Delete(output, recursive: true);
        }

        Directory.Move(temp, output);
        Console.WriteLine($"staged {src}{(overlay is null ? string.Empty : " + " + overlay)} into {output}: {bundles} bundles, module {Path.GetFileName(module)}");
        return 0;
    }

    // Every file of the source, then of the overlay (which wins), by "/"-separated relative path.
    private static SortedDictionary<string, string> Collect(string src, string? overlay)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in overlay is null ? [src] : new[] { src, overlay })
        {
            foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, full).Replace('\\', '/');
                if (relative.Split('/').Any(part => part.StartsWith('.')))
                {
                    continue;
                }

                files[relative] = full;
            }
        }

        return files;
    }

    private static IEnumerable<string> BundleFolders(SortedDictionary<string, string> files) =>
        files.Keys.Where(k => k.StartsWith(BundlesFolder + "/", StringComparison.Ordinal))
            .Select(k => k.Split('/'))
            .Where(parts => parts.Length >= 3)
            .Select(parts => parts[1])
            .Distinct(StringComparer.Ordinal);

    private static int BuildFolder(string output, string folder, SortedDictionary<string, string> files)
    {
        var prefix = BundlesFolder + "/" + folder + "/";
        var target = folder == MainApp ? Path.Combine(output, MainApp) : Path.Combine(output, "subapps", folder, "files");
        Directory.CreateDirectory(target);
        var names = files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.EndsWith("/" + BundleBuilder.IndexName, StringComparison.Ordinal))
            .Select(k => k[prefix.Length..^(BundleBuilder.IndexName.Length + 1)])
            .Where(n => !n.Contains('/', StringComparison.Ordinal))
            .ToList();
        foreach (var name in names)
        {
            var bundlePrefix = prefix + name + "/";
            var entries = files.Where(f => f.Key.StartsWith(bundlePrefix, StringComparison.Ordinal))
                .ToDictionary(f => f.Key[bundlePrefix.Length..], f => f.Value, StringComparer.Ordinal);
            var path = folder + "/" + name + ".abpack";
            BundleBuilder.Write(Path.Combine(target, name + ".abpack"), path, entries);
        }

        if (!files.TryGetValue(prefix + "manifest.json", out var manifest))
        {
            throw new SampleBuildException(prefix + "manifest.json: missing; every bundle folder needs its manifest (the bundles and what each depends on)");
        }

        BundleBuilder.WriteManifest(Path.Combine(target, folder), folder + "/" + folder, manifest, names.Select(n => n + ".abpack").ToList());
        return names.Count;
    }

    private static void CopyInto(string root, string relative, string full)
    {
        var destination = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.Copy(full, destination, overwrite: true);
    }

    private static void ResetFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }
}
