using System.Text.Json;
using System.Text.Json.Serialization;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Bundling;

/// <summary>Reads "bundles.json" strictly: unknown keys, wrong value kinds and bad syntax are errors with their line.</summary>
internal static class BundlesReader
{
    public const string FileName = "bundles.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        PropertyNameCaseInsensitive = false,
    };

    /// <exception cref="ContentSourceException">The folder or its bundles.json is missing, unreadable or not a readable document.</exception>
    public static BundlesDocument Read(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentSourceException(folder + ": the bundle source folder does not exist");
        }

        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            throw new ContentSourceException(path + ": not found; a bundle source folder starts with a " + FileName + " (see docs/content-source.md)");
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentSourceException(path + ": cannot be read: " + ex.Message);
        }

        return Parse(bytes, path);
    }

    public static BundlesDocument Parse(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        BundlesDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<BundlesDocument>(bytes, Options);
        }
        catch (JsonException ex)
        {
            throw new ContentSourceException(ManifestReader.Describe(path, ex));
        }

        return document ?? throw new ContentSourceException(path + ": the document is null; it must be a JSON object with \"bundles\"");
    }
}
