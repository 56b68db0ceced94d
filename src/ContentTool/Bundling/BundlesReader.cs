using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Bundling;

/// <summary>Reads "bundles.json" strictly: unknown keys, wrong value kinds and bad syntax are errors with their line.</summary>
internal static class BundlesReader
{
    public const string FileName = "bundles.json";

    /// <exception cref="ContentSourceException">The folder or its bundles.json is missing, unreadable or not a readable document.</exception>
    public static BundlesDocument Read(string folder) =>
        Parse(ManifestReader.ReadSourceFile(folder, FileName, "the bundle source folder does not exist", "a bundle source folder starts with a " + FileName + " (see docs/content-source.md)"), Path.Combine(folder, FileName));

    public static BundlesDocument Parse(ReadOnlySpan<byte> bytes, string path) =>
        ManifestReader.Deserialize<BundlesDocument>(bytes, path, "the document is null; it must be a JSON object with \"bundles\"");
}
