using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Playhouse.ContentTool.Source;

/// <summary>Reads "content.json" strictly: unknown keys, wrong value kinds and bad syntax are errors with their line.</summary>
internal static partial class ManifestReader
{
    public const string FileName = "content.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>Reads the manifest of the source folder <paramref name="sourceRoot"/>.</summary>
    /// <exception cref="ContentSourceException">The folder or manifest is missing, or the manifest is not a readable document.</exception>
    public static ManifestDocument Read(string sourceRoot) =>
        Parse(ReadSourceFile(sourceRoot, FileName, "the content source folder does not exist", "a content source starts with a " + FileName + " manifest (see docs/content-source.md)"), Path.Combine(sourceRoot, FileName));

    /// <summary>The bytes of <paramref name="fileName"/> in <paramref name="folder"/>, or an error naming what is missing.</summary>
    internal static byte[] ReadSourceFile(string folder, string fileName, string missingFolder, string notFoundHint)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentSourceException(folder + ": " + missingFolder);
        }

        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
        {
            throw new ContentSourceException(path + ": not found; " + notFoundHint);
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentSourceException(path + ": cannot be read: " + ex.Message);
        }
    }

    /// <summary>Parses manifest bytes; <paramref name="path"/> names the file in messages.</summary>
    public static ManifestDocument Parse(ReadOnlySpan<byte> bytes, string path) =>
        Deserialize<ManifestDocument>(bytes, path, "the manifest is null; it must be a JSON object");

    /// <summary>Reads a strict JSON document of the tool (a leading byte-order mark allowed); errors name the file, line and key.</summary>
    internal static T Deserialize<T>(ReadOnlySpan<byte> bytes, string path, string nullMessage)
        where T : class
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        T? document;
        try
        {
            document = JsonSerializer.Deserialize<T>(bytes, Options);
        }
        catch (JsonException ex)
        {
            throw new ContentSourceException(Describe(path, ex, bytes));
        }

        return document ?? throw new ContentSourceException(path + ": " + nullMessage);
    }

    /// <summary>"path:line:column: what is wrong (at $.key)" for a JSON document the tool reads strictly.</summary>
    internal static string Describe(string path, JsonException ex, ReadOnlySpan<byte> document = default)
    {
        var where = ex.LineNumber is { } line
            ? string.Create(CultureInfo.InvariantCulture, $"{path}:{line + 1}:{KeyColumn(ex, document) ?? (ex.BytePositionInLine ?? 0) + 1}")
            : path;
        var key = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "" : " (at " + ex.Path + ")";
        return where + ": " + Explain(ex) + key;
    }

    // The serializer reports an unknown key after it has read the key; the author looks for the key itself.
    private static long? KeyColumn(JsonException ex, ReadOnlySpan<byte> document)
    {
        var unmapped = UnmappedKey().Match(ex.Message);
        if (!unmapped.Success || ex.LineNumber is not { } line || document.IsEmpty)
        {
            return null;
        }

        var text = System.Text.Encoding.UTF8.GetString(document).Split('\n');
        if (line >= text.Length)
        {
            return null;
        }

        var upTo = text[line][..(int)Math.Min(text[line].Length, (ex.BytePositionInLine ?? 0) + 1)];
        var at = upTo.LastIndexOf("\"" + unmapped.Groups[1].Value + "\"", StringComparison.Ordinal);
        return at < 0 ? null : at + 1;
    }

    // The serializer's messages name our record types; say instead what the author wrote wrong.
    private static string Explain(JsonException ex)
    {
        var message = ex.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        if (cut >= 0)
        {
            message = message[..cut];
        }

        var unmapped = UnmappedKey().Match(message);
        if (unmapped.Success)
        {
            return "unknown key \"" + unmapped.Groups[1].Value + "\"";
        }

        var conversion = ConversionTarget().Match(message);
        if (conversion.Success)
        {
            var target = conversion.Groups[1].Value;
            var expected =
                target.Contains("[]", StringComparison.Ordinal) || target.Contains("List`1", StringComparison.Ordinal) ? "a list [ ... ]" :
                target.Contains("Int32", StringComparison.Ordinal) ? "a whole number" :
                target.Contains("Single", StringComparison.Ordinal) || target.Contains("Double", StringComparison.Ordinal) ? "a number" :
                target.Contains("Boolean", StringComparison.Ordinal) ? "true or false" :
                target.Contains("String", StringComparison.Ordinal) ? "a text in quotes" :
                "an object { ... }";
            return "expected " + expected;
        }

        return ex.InnerException is FormatException or OverflowException ? "expected a whole number in 32-bit range" : message.TrimEnd('.');
    }

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnmappedKey();

    [GeneratedRegex("could not be converted to ([^ ]+)")]
    private static partial Regex ConversionTarget();
}
