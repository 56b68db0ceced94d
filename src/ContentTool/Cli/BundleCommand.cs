/*
 * Defines the "bundle" command line and runs it in stages: check the paths, load the optional
 * module's component types, bundle in memory, write, report. Each stage in Run returns its exit
 * code as soon as it fails, and the output folder is not written until bundling has succeeded. Bad
 * paths or an unreadable module give BadInput; content problems and write errors give Failed.
 * Stale compares the output folder with the finished result to warn of leftovers.
 */
using System.CommandLine;
using System.Globalization;
using Playhouse.ContentTool.Bundling;
using Playhouse.ContentTool.Checks;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Cli;

/// <summary>"bundle SOURCE_FOLDER --out OUT_FOLDER [--folder-name NAME]": a folder of assets and its bundles.json into bundles and their manifest.</summary>
internal static class BundleCommand
{
    public static Command Create(ToolContext context)
    {
        var source = new Argument<string>("SOURCE_FOLDER") { Description = "The bundle source folder (with bundles.json)." };
        var output = new Option<string>("--out") { Description = "Where the bundles, the manifest bundle and the loose files go.", Required = true };
        var folderName = new Option<string?>("--folder-name")
        {
            Description = "The content folder the bundles belong to, such as mainapp or mainapp/ui; the manifest is named after its last part. The output folder's name by default.",
        };
        var module = new Option<string?>("--module")
        {
            Description = "The game code module (a .NET library): check the templates' component types and fields against it, the engine's and the host's.",
        };
        var command = new Command("bundle", "Build the content bundles of one folder, and its manifest, from a bundles.json.") { source, output, folderName, module };
        // Without --folder-name or --module the value is null; Run then takes the name from the
        // output folder, or leaves out the component catalog.
        command.SetAction(parse => Run(context, parse.GetRequiredValue(source), parse.GetRequiredValue(output), parse.GetValue(folderName), parse.GetValue(module)));
        return command;
    }

    public static int Run(ToolContext context, string sourceFolder, string outputFolder, string? folderName, string? modulePath = null)
    {
        var source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder));
        // The trailing separator has to go because GetFileName returns an empty name for
        // "out/mainapp/", but "mainapp" for "out/mainapp".
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        // Outer slashes are dropped, so "/mainapp/ui/" and "mainapp/ui" name the same folder.
        var folder = (folderName ?? Path.GetFileName(output)).Trim('/');
        // Problem returns null for an acceptable name, otherwise the reason that goes into the
        // message.
        if (SafePath.Problem(folder) is { } problem)
        {
            context.Fail("--folder-name \"" + folder + "\": " + problem + "; name the content folder the bundles belong to, such as mainapp");
            return ExitCodes.BadInput;
        }

        // Asked both ways round, since either folder may contain the other.
        if (SafePath.IsInside(source, output) || SafePath.IsInside(output, source))
        {
            context.Fail(output + ": the output folder overlaps the source " + source + "; keep them apart");
            return ExitCodes.BadInput;
        }

        // Found here, this counts as bad input and is reported before any bundling work is done.
        if (File.Exists(output))
        {
            context.Fail(output + ": is a file, not a folder");
            return ExitCodes.BadInput;
        }

        ComponentCatalog? components = null;
        if (modulePath is not null)
        {
            var full = Path.GetFullPath(modulePath);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                context.Fail(full + ": the module cannot be read: " + (ex is FileNotFoundException ? "not found" : ex.Message));
                return ExitCodes.BadInput;
            }

            // Load reports a module it cannot use through the out text and not by throwing, so
            // that text decides whether to go on.
            components = ComponentCatalog.Load(bytes, out var unreadable);
            if (unreadable is not null)
            {
                components?.Dispose();
                context.Fail(full + ": " + unreadable);
                return ExitCodes.BadInput;
            }
        }

        BundledFolder result;
        try
        {
            // The catalog is needed only while bundling and is released here, also when bundling
            // throws. It is null without --module, which a using statement accepts.
            using (components)
            {
                result = context.WithProgress(progress => FolderBundler.Bundle(new BundleFolderRequest(source, folder, []) { Components = components }, progress));
            }
        }
        catch (ContentSourceException ex)
        {
            foreach (var p in ex.Problems)
            {
                context.Fail(p);
            }

            context.Error.WriteLine(ex.Problems.Count == 1 ? "bundle: 1 problem; nothing was written" : $"bundle: {ex.Problems.Count} problems; nothing was written");
            return ExitCodes.Failed;
        }

        try
        {
            // Reached only after bundling succeeded, which is what makes "nothing was written"
            // true in the messages above.
            BundleOutput.Write(output, result.Files);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Fail("writing the output failed: " + ex.Message);
            return ExitCodes.Failed;
        }

        // Stale lists the files of the output folder, so it has to come after the write, when the
        // folder is there.
        foreach (var warning in result.Warnings.Concat(Stale(output, result)))
        {
            context.Warn(warning);
        }

        foreach (var bundle in result.Bundles)
        {
            context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.Combine(output, bundle.Name)}: {bundle.Assets} {(bundle.Assets == 1 ? "asset" : "assets")}, {bundle.Size} bytes; needs {(bundle.Dependencies.Count == 0 ? "nothing" : string.Join(", ", bundle.Dependencies))}"));
        }

        // The manifest carries the last part of the content folder's name: "mainapp/ui" gives
        // "ui".
        var manifest = Path.Combine(output, folder.Split('/')[^1]);
        context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{manifest}: the manifest of {folder}/ ({result.Bundles.Count} bundles)"));
        // Relies on the order of Files: the bundles first, then the one manifest, then the loose
        // files. With 3 bundles the first 4 entries are skipped.
        foreach (var loose in result.Files.Skip(result.Bundles.Count + 1))
        {
            context.Output.WriteLine(Path.Combine(output, loose.RelativePath.Replace('/', Path.DirectorySeparatorChar)) + ": loose file");
        }

        return ExitCodes.Success;
    }

    // Bundles an earlier run made that this bundles.json no longer has: the manifest does not list them.
    private static IEnumerable<string> Stale(string output, BundledFolder result)
    {
        // Letter case is ignored, so a file whose name differs from a fresh bundle only in case is
        // not called stale.
        var made = result.Files.Select(f => f.RelativePath).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // Looks at the top level of the output folder only, and sorts the names so that the
        // warnings come in a stable order. Leftovers are reported, not deleted.
        return Directory.EnumerateFiles(output, "*.abpack")
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => !made.Contains(name))
            .Order(StringComparer.Ordinal)
            .Select(name => Path.Combine(output, name) + ": not made from this bundles.json, and not in the manifest; remove it if it is left from an earlier build");
    }
}
