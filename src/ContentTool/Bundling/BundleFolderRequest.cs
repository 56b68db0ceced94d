using Playhouse.ContentTool.Checks;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// What to bundle: the source folder holding bundles.json, the content folder the bundles go to ("mainapp",
/// "mainapp/ui", "puzzle"; the manifest is named after its last segment), and the names of files the content
/// folder holds besides (prebuilt bundles a bundle may declare it needs; names the output must not take).
/// </summary>
internal sealed record BundleFolderRequest(string SourceFolder, string FolderPath, IReadOnlyCollection<string> ExistingFiles)
{
    /// <summary>The manifest bundle's file name: the content folder's own name.</summary>
    public string ManifestName => FolderPath.Split('/')[^1];

    /// <summary>The component types templates may name; null when there is no game code module to check them against.</summary>
    public ComponentCatalog? Components { get; init; }
}
