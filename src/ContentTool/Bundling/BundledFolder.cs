namespace Playhouse.ContentTool.Bundling;

/// <summary>A bundled folder: its bundles, its manifest bundle and its loose files, all in memory, plus what the build warned about.</summary>
internal sealed record BundledFolder(
    string FolderPath,
    IReadOnlyList<BundledFile> Files,
    IReadOnlyList<BundleSummary> Bundles,
    IReadOnlyList<string> Warnings);
