using System.Text;
using System.Text.Json;

namespace Playhouse.ContentTool.Checks;

/// <summary>
/// Where each member and array item of a JSON document starts, by JSON pointer ("/roots/0/components/1/$type"),
/// as 1-based line and column, so a check on the parsed document can name the place the author edits.
/// A member's position is that of its name; an item's that of its value.
/// </summary>
internal sealed class JsonPositions
{
    private readonly Dictionary<string, (int Line, int Column)> _at = new(StringComparer.Ordinal);

    private JsonPositions()
    {
    }

    /// <summary>The positions of a document the engine's reader accepts (comments, trailing commas); an unreadable one gives none.</summary>
    public static JsonPositions Of(byte[] utf8)
    {
        var positions = new JsonPositions();
        var data = utf8.AsSpan();
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            data = data[3..];
        }

        var lines = LineStarts(data);
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var stack = new Stack<Frame>();
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token == JsonTokenType.PropertyName)
                {
                    var frame = stack.Peek();
                    frame.Property = reader.GetString() ?? string.Empty;
                    positions._at.TryAdd(frame.Pointer + "/" + Escape(frame.Property), Locate(data, lines, reader.TokenStartIndex));
                    continue;
                }

                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }

                var pointer = string.Empty;
                if (stack.TryPeek(out var parent))
                {
                    if (parent.IsArray)
                    {
                        pointer = parent.Pointer + "/" + parent.Index++;
                        positions._at.TryAdd(pointer, Locate(data, lines, reader.TokenStartIndex));
                    }
                    else
                    {
                        pointer = parent.Pointer + "/" + Escape(parent.Property);
                    }
                }
                else
                {
                    positions._at.TryAdd(string.Empty, Locate(data, lines, reader.TokenStartIndex));
                }

                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    stack.Push(new Frame(pointer, token == JsonTokenType.StartArray));
                }
            }
        }
        catch (JsonException)
        {
            // A malformed document is reported by the parser with its own position.
        }

        return positions;
    }

    /// <summary>The pointer of member <paramref name="name"/> of the object at <paramref name="pointer"/>.</summary>
    public static string Member(string pointer, string name) => pointer + "/" + Escape(name);

    /// <summary>":line:column" of <paramref name="pointer"/>, or of its closest enclosing value that has one.</summary>
    public string At(string pointer)
    {
        for (var p = pointer; ; p = p[..p.LastIndexOf('/')])
        {
            if (_at.TryGetValue(p, out var at))
            {
                return ":" + at.Line + ":" + at.Column;
            }

            if (p.Length == 0)
            {
                return ":1:1";
            }
        }
    }

    private static string Escape(string name) => name.Replace("~", "~0", StringComparison.Ordinal).Replace("/", "~1", StringComparison.Ordinal);

    private static List<int> LineStarts(ReadOnlySpan<byte> data)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < data.Length; i++)
        {
            if (data[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }

        return starts;
    }

    private static (int Line, int Column) Locate(ReadOnlySpan<byte> data, List<int> lines, long offset)
    {
        var index = lines.BinarySearch((int)offset);
        var line = index >= 0 ? index : ~index - 1;
        var column = Encoding.UTF8.GetCharCount(data[lines[line]..(int)offset]) + 1;
        return (line + 1, column);
    }

    private sealed class Frame(string pointer, bool isArray)
    {
        public string Pointer { get; } = pointer;

        public bool IsArray { get; } = isArray;

        public int Index { get; set; }

        public string Property { get; set; } = string.Empty;
    }
}
