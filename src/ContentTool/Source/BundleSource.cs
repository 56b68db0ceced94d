namespace Playhouse.ContentTool.Source;

/// <summary>
/// A bundle source folder found in an app's files: the folder holding its bundles.json, and the content folder
/// its bundles go to ("mainapp", "mainapp/ui", "puzzle"), which is also the top folder of its package's path.
/// </summary>
internal sealed record BundleSource(string SourceFolder, string FolderPath);
