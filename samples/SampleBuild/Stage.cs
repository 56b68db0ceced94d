using Playhouse.Engine.Platform;

namespace Playhouse.SampleBuild;

/// <summary>
/// Stages a sample content source for the content tool: a copy of the source with the compiled game code module
/// and the metadata images the code loader reads in "bytes/" (the one part of a content source that comes out of
/// a compiler rather than the source folder). An overlay folder (the next version) replaces or adds files. The
/// staged folder is written beside its place and then moved in.
/// </summary>
internal static class Stage
{
    private const string Marker = ".staged";
    private const string OriginsFile = ".origins";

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
        foreach (var (relative, full) in files)
        {
            CopyInto(temp, relative, full);
        }

        var bytes = Path.Combine(temp, "bytes");
        Directory.CreateDirectory(bytes);
        File.Copy(module, Path.Combine(bytes, ModuleSignature.GameCodeModuleName), overwrite: true);
        foreach (var library in Host.Launch.LoadDll.AOTMetaAssemblyFiles)
        {
            File.WriteAllBytes(Path.Combine(bytes, library + ".bytes"), MetadataImage.For(library));
        }

        File.WriteAllText(Path.Combine(temp, Marker), "staged by playhouse-samples-build\n");

        // The content tool names these folders' files in its messages instead of the staged copies.
        File.WriteAllLines(Path.Combine(temp, OriginsFile), overlay is null ? [src] : [src, overlay]);
        if (Directory.Exists(output))
        {
            if (!File.Exists(Path.Combine(output, Marker)) && Directory.EnumerateFileSystemEntries(output).Any())
            {
                throw new SampleBuildException(output + ": the folder exists and was not staged by this tool; not replacing it");
            }

            Directory.Delete(output, recursive: true);
        }

        Directory.Move(temp, output);
        Console.WriteLine($"staged {src}{(overlay is null ? string.Empty : " + " + overlay)} into {output} with the module {Path.GetFileName(module)}");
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
