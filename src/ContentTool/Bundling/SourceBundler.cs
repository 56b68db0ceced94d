using System.Globalization;
using Playhouse.ContentTool.Build;
using Playhouse.ContentTool.Checks;
using Playhouse.ContentTool.Progress;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// The build's bundling step: every bundle source folder of a content source becomes bundles, a manifest and
/// loose files of its content folder, added to the package of that folder (so they are packed, listed and
/// published like the other content files). Problems of all folders are reported together.
/// </summary>
internal static class SourceBundler
{
    /// <exception cref="ContentSourceException">A bundle folder is wrong, or makes a file the source already has.</exception>
    public static ContentSource Apply(ContentSource source, IBuildProgress progress, List<string> warnings, List<string> written)
    {
        if (source.BundleSources.Count == 0)
        {
            return source;
        }

        var problems = new List<string>();
        var made = new List<(BundleSource From, ContentFile File)>();
        using var components = Components(source, warnings, problems);
        foreach (var folder in source.BundleSources)
        {
            var package = PackageOf(source, folder);
            var prefix = folder.FolderPath + "/";
            var existing = package.Files
                .Where(f => f.RelativePath.StartsWith(prefix, StringComparison.Ordinal) && !f.RelativePath[prefix.Length..].Contains('/', StringComparison.Ordinal))
                .Select(f => f.RelativePath[prefix.Length..])
                .ToList();
            try
            {
                var result = FolderBundler.Bundle(new BundleFolderRequest(folder.SourceFolder, folder.FolderPath, existing) { Components = components }, progress);
                warnings.AddRange(result.Warnings);
                made.AddRange(result.Files.Select(f => (folder, ContentFile.FromBytes(prefix + f.RelativePath, f.Data))));
                written.Add(string.Create(CultureInfo.InvariantCulture,
                    $"bundled {prefix}: {string.Join(", ", result.Bundles.Select(b => b.Name))} and the manifest {prefix}{result.Files[result.Bundles.Count].RelativePath}"));
            }
            catch (ContentSourceException ex)
            {
                problems.AddRange(ex.Problems);
            }
        }

        // A loose file may take the path of a source file; bundles and manifests are checked by the bundler.
        var plain = source.Apps.SelectMany(a => a.Files).ToDictionary(f => f.RelativePath, StringComparer.OrdinalIgnoreCase);
        var seen = new Dictionary<string, BundleSource>(StringComparer.OrdinalIgnoreCase);
        foreach (var (from, file) in made)
        {
            if (plain.TryGetValue(file.RelativePath, out var other))
            {
                problems.Add(Path.Combine(from.SourceFolder, BundlesReader.FileName) + ": makes \"" + file.RelativePath + "\", which is also the source file " + other.Origin + "; remove one of them");
            }
            else if (!seen.TryAdd(file.RelativePath, from))
            {
                problems.Add(Path.Combine(from.SourceFolder, BundlesReader.FileName) + ": makes \"" + file.RelativePath + "\", which "
                    + Path.Combine(seen[file.RelativePath].SourceFolder, BundlesReader.FileName) + " makes too");
            }
        }

        if (problems.Count > 0)
        {
            throw new ContentSourceException(problems);
        }

        var byPackage = made.GroupBy(m => m.File.RelativePath.Split('/')[0], StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Select(m => m.File).ToList(), StringComparer.Ordinal);
        AppContent With(AppContent app) => app with
        {
            Packages = [.. app.Packages.Select(p => byPackage.TryGetValue(p.Folder, out var extra)
                ? p with { Files = [.. p.Files.Concat(extra).OrderBy(f => f.RelativePath, StringComparer.Ordinal)] }
                : p)],
        };

        var bundled = source with { MainApp = With(source.MainApp), SubApps = [.. source.SubApps.Select(With)] };
        SourceScanner.CheckLetterCase(bundled, problems);
        return problems.Count > 0 ? throw new ContentSourceException(problems) : bundled;
    }

    /// <summary>The component types of the engine, the host and the source's game code module; null (with a warning) without a module.</summary>
    private static ComponentCatalog? Components(ContentSource source, List<string> warnings, List<string> problems)
    {
        var module = source.MainApp.Packages.SelectMany(p => p.Files).FirstOrDefault(f => f.RelativePath == ModuleSigner.ModulePath);
        if (module is null)
        {
            warnings.Add("the templates' component types and fields are not checked: the source has no " + ModuleSigner.ModulePath);
            return null;
        }

        using var stream = module.OpenRead();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var catalog = ComponentCatalog.Load(copy.ToArray(), out var problem);
        if (problem is not null)
        {
            problems.Add(module.Origin + ": " + problem);
        }

        return catalog;
    }

    private static PackageContent PackageOf(ContentSource source, BundleSource folder)
    {
        var top = folder.FolderPath.Split('/')[0];
        return source.Apps.SelectMany(a => a.Packages).First(p => p.Folder == top);
    }
}
