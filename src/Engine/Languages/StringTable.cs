using System.Text;
using System.Text.Json;

namespace Playhouse.Engine.Languages;

/// <summary>
/// The texts of one language: a flat UTF-8 JSON object from key to text (comments and trailing commas
/// allowed). Keys are namespaced by app ("mainapp.tile.get"); texts may hold string.Format placeholders.
/// Each key remembers the line it is on, so tools can point authors at it.
/// </summary>
public sealed class StringTable
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The folder string tables lie in.</summary>
    public const string TableFolder = "strings";

    private readonly Dictionary<string, (string Text, int Line)> _entries;

    private StringTable(string source, string language, Dictionary<string, (string, int)> entries)
    {
        SourceName = source;
        Language = language;
        _entries = entries;
    }

    /// <summary>The file the table was read from, as the caller named it.</summary>
    public string SourceName { get; }

    /// <summary>The language tag ("en", "zh-Hans").</summary>
    public string Language { get; }

    /// <summary>How many keys the table holds.</summary>
    public int Count => _entries.Count;

    /// <summary>The keys, in no particular order.</summary>
    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>
    /// Reads a table. Throws <see cref="StringTableException"/> naming <paramref name="source"/> and the line
    /// when the JSON does not parse, is not one object, holds a value that is not a string, repeats a key or
    /// has an empty key.
    /// </summary>
    /// <param name="utf8">The file's bytes (a leading byte-order mark is skipped).</param>
    /// <param name="source">The file's name for messages.</param>
    /// <param name="language">The language tag the table is for.</param>
    public static StringTable Parse(ReadOnlySpan<byte> utf8, string source, string language)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        if (utf8.StartsWith(Encoding.UTF8.Preamble))
        {
            utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        }

        if (utf8.Trim(" \t\r\n"u8).IsEmpty)
        {
            throw new StringTableException(source, 1, 1, "the table is empty; it must be one JSON object of key to text");
        }

        var entries = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var lines = new LineIndex(utf8.ToArray());
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw Error(source, lines, reader.TokenStartIndex, "the table must be one JSON object of key to text");
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var at = reader.TokenStartIndex;
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    throw Error(source, lines, reader.TokenStartIndex, $"the value of \"{key}\" is not a text; every value is a string");
                }

                if (key.Length == 0)
                {
                    throw Error(source, lines, at, "a key is empty");
                }

                var line = lines.At(at);
                if (!entries.TryAdd(key, (reader.GetString()!, line)))
                {
                    throw Error(source, lines, at, $"\"{key}\" is already given on line {entries[key].Item2}");
                }
            }

            // Reading on reports anything after the object.
            reader.Read();
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0);
            throw new StringTableException(source, line + 1, lines.Column(line, ex.BytePositionInLine ?? 0), "not valid JSON: " + FirstSentence(ex.Message));
        }

        return new StringTable(source, language, entries);
    }

    /// <summary>Reads a table from text; see <see cref="Parse(ReadOnlySpan{byte}, string, string)"/>.</summary>
    public static StringTable Parse(string json, string source, string language)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(Encoding.UTF8.GetBytes(json), source, language);
    }

    /// <summary>The text of <paramref name="key"/>, if the table has it.</summary>
    public bool TryGet(string key, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var entry))
        {
            text = entry.Text;
            return true;
        }

        text = string.Empty;
        return false;
    }

    /// <summary>
    /// Whether a file at <paramref name="path"/> (a bundle entry or a source path, '/' or '\\' separated) is a
    /// string table: a ".json" file in a folder named "strings"; its name is the language tag.
    /// </summary>
    public static bool IsTablePath(string path, out string language)
    {
        ArgumentNullException.ThrowIfNull(path);
        language = string.Empty;
        var parts = path.Replace('\\', '/').Split('/');
        if (parts.Length < 2 || !string.Equals(parts[^2], TableFolder, StringComparison.OrdinalIgnoreCase)
            || !parts[^1].EndsWith(".json", StringComparison.OrdinalIgnoreCase) || parts[^1].Length <= ".json".Length)
        {
            return false;
        }

        language = parts[^1][..^".json".Length];
        return true;
    }

    /// <summary>The line <paramref name="key"/> is on (1-based), or 0 when the table lacks it.</summary>
    public int LineOf(string key) => _entries.TryGetValue(key, out var entry) ? entry.Line : 0;

    private static StringTableException Error(string source, LineIndex lines, long at, string problem) =>
        new(source, lines.At(at), lines.Column(at), problem);

    private static string FirstSentence(string message)
    {
        // The reader's messages go on to repeat the position; the place is already in front of ours.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    /// <summary>Line numbers of offsets asked in increasing order, counted once through the text.</summary>
    private sealed class LineIndex(byte[] text)
    {
        private int _offset;
        private int _line = 1;

        public int At(long offset)
        {
            var end = (int)Math.Clamp(offset, _offset, text.Length);
            _line += text.AsSpan(_offset, end - _offset).Count((byte)'\n');
            _offset = end;
            return _line;
        }

        /// <summary>The 1-based column of an offset, in characters as an editor counts them.</summary>
        public int Column(long offset)
        {
            var end = (int)Math.Clamp(offset, 0, text.Length);
            var start = text.AsSpan(0, end).LastIndexOf((byte)'\n') + 1;
            return Encoding.UTF8.GetCharCount(text.AsSpan(start, end - start)) + 1;
        }

        /// <summary>The 1-based column of a byte position within a 0-based line, in characters.</summary>
        public int Column(int line, long bytePosition)
        {
            var start = 0;
            for (var i = 0; i < line && start < text.Length; i++)
            {
                var next = text.AsSpan(start).IndexOf((byte)'\n');
                start = next < 0 ? text.Length : start + next + 1;
            }

            return Column(Math.Min(start + bytePosition, text.Length));
        }
    }
}
