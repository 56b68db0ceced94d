using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

public static partial class Util
{
    /// <summary>
    /// The JSON settings of the host's records: public fields are read and written as well as properties, a key that is
    /// absent leaves the member's default, output is compact, and text outside ASCII (Chinese names) is written as it is
    /// rather than as \u escapes. Read-only.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = CreateJsonOptions();

    /// <summary>A JSON object of texts as a map from text to text, in the document's order; null for the JSON text "null".</summary>
    /// <exception cref="JsonException">The text is not a JSON object whose values are all texts (or null).</exception>
    public static Dictionary<string, string>? JsonToDictionary(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(json, JsonOptions);
    }

    /// <summary>A map from text to text as a compact JSON object, members in the map's order.</summary>
    public static string DictionaryToJson(Dictionary<string, string>? map) => JsonSerializer.Serialize(map, JsonOptions);

    /// <summary>A JSON array of texts as a list; null for the JSON text "null".</summary>
    /// <exception cref="JsonException">The text is not a JSON array of texts.</exception>
    public static List<string>? JsonToList(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<List<string>>(json, JsonOptions);
    }

    /// <summary>A list of texts as a compact JSON array.</summary>
    public static string ListToJson(List<string>? list) => JsonSerializer.Serialize(list, JsonOptions);

    /// <summary>A JSON array parsed into a generic JSON array value.</summary>
    /// <exception cref="JsonException">The text is not JSON, or not an array.</exception>
    public static JsonArray JsonToJObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var node = JsonNode.Parse(json);
        return node as JsonArray
            ?? throw new JsonException("Util.JsonToJObject: expected a JSON array, got " + (node is null ? "null" : node.GetValueKind().ToString()) + ".");
    }

    /// <summary>
    /// A deep copy of the list: the elements are written as JSON (public fields and properties) and read back into a new
    /// list. Null for a null list.
    /// </summary>
    /// <exception cref="NotSupportedException">An element's kind cannot be serialised.</exception>
    /// <exception cref="JsonException">An element cannot be written or read back (a reference cycle, for one).</exception>
    public static List<T>? List_Clone<T>(List<T>? list)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(list, JsonOptions);
        return JsonSerializer.Deserialize<List<T>>(json, JsonOptions);
    }

    /// <summary>Writes a JSON node compactly with the host's settings.</summary>
    internal static string ToCompactJson(JsonNode node) => node.ToJsonString(JsonOptions);

    private static JsonSerializerOptions CreateJsonOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
