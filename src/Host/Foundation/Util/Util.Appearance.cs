using System.Text.Json;
using System.Text.Json.Nodes;
using SQLiteExtension;
using EngineLog = Playhouse.Engine.Platform.Log;

public static partial class Util
{
    /// <summary>Default clothing part names of a player figure.</summary>
    public static readonly string[] defaultCloth =
        ["dabil", "dabir", "xiaobil", "xiaobir", "xiaotuil", "xiaotuir", "datuil", "datuir"];

    /// <summary>Default body part names of a player figure.</summary>
    public static readonly string[] defaultBody =
        ["face_1", "body_1", "datuir_1", "xiaotuir_1", "datuil_1", "xiaotuil_1", "dabil_1", "dabir_1", "xiaobil_1", "xiaobir_1", "handr_1", "handl_1"];

    /// <summary>Hair part names reset together.</summary>
    public static readonly string[] resetHair = ["1_b_1", "hairback", "1_11", "hair"];

    /// <summary>Clothing part names reset together.</summary>
    public static readonly string[] resetCloth =
        ["dabil1", "dabir1", "xiaobil1", "xiaobir1", "xiaotuil1", "xiaotuir1", "datuil1", "datuir1", "yifuback"];

    /// <summary>Every clothing and accessory slot reset by a full reset.</summary>
    public static readonly string[] allReset =
    [
        "dabil1", "dabir1", "xiaobil1", "xiaobir1", "xiaotuil1", "xiaotuir1", "datuil1", "datuir1", "yifuback",
        "crown", "necklace", "huzi", "earing", "zhouwen", "glasses", "hairpin", "biaoqing", "saihong", "tousha", "xin",
        "face_mask", "handl1", "handr1",
    ];

    private const string PlayerTable = "mainapp";
    private const string PlayerKey = "creatplayerconfig";
    private const string IndexMember = "index";

    /// <summary>
    /// Stores the appearance record <paramref name="dic"/> (texts by member name, "index" among them) in the list under
    /// "creatplayerconfig" of table "mainapp": it replaces every stored record with the same "index", or is added at the end.
    /// <paramref name="isRefresh"/> has no effect. Nothing is stored when the call fails.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="dic"/> has no "index".</exception>
    /// <exception cref="JsonException">The stored value is not a JSON array of objects that each carry "index".</exception>
    /// <exception cref="SQLiteException">The store fails.</exception>
    public static void RefreshPlayerMsg(Dictionary<string, string> dic, bool isRefresh)
    {
        _ = isRefresh;
        ArgumentNullException.ThrowIfNull(dic);
        if (!dic.TryGetValue(IndexMember, out var index) || index is null)
        {
            throw new ArgumentException("Util.RefreshPlayerMsg: the record has no \"index\"; every player record needs one.", nameof(dic));
        }

        var store = SQLite.Instance;

        // A stored SQL null holds no records either, so it starts a new list like a missing key.
        var stored = store.GetValue(PlayerTable, PlayerKey, "null") ?? "null";
        var record = new JsonObject();
        foreach (var (member, value) in dic)
        {
            record[member] = value;
        }

        JsonArray list;
        if (stored == "null")
        {
            list = [record];
        }
        else
        {
            list = ParseStoredPlayers(stored);
            var replaced = false;
            for (var i = 0; i < list.Count; i++)
            {
                var storedIndex = StoredIndex(list[i], i);
                EngineLog.Error("RefreshPlayerMsg-----index " + storedIndex + " : " + index);
                if (storedIndex == index)
                {
                    EngineLog.Error("RefreshPlayerMsg----- 1");
                    list[i] = record.DeepClone();
                    replaced = true;
                }
            }

            if (!replaced)
            {
                EngineLog.Error("RefreshPlayerMsg----- 2");
                list.Add(record);
            }
        }

        EngineLog.Error("RefreshPlayerMsg-----");
        store.SetValue(PlayerTable, PlayerKey, ToCompactJson(list));
    }

    private static JsonArray ParseStoredPlayers(string stored)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(stored);
        }
        catch (JsonException ex)
        {
            throw new JsonException($"Util.RefreshPlayerMsg: the value under \"{PlayerKey}\" of table \"{PlayerTable}\" is not JSON ({ex.Message}); nothing was stored.", ex);
        }

        return node as JsonArray
            ?? throw new JsonException($"Util.RefreshPlayerMsg: the value under \"{PlayerKey}\" of table \"{PlayerTable}\" is not a JSON array; nothing was stored.");
    }

    // The text of a stored element's "index": a text as it is, any other JSON value as its JSON.
    private static string StoredIndex(JsonNode? element, int position)
    {
        if (element is JsonObject obj && obj[IndexMember] is { } index)
        {
            return index is JsonValue value && value.TryGetValue<string>(out var text) ? text : index.ToJsonString();
        }

        throw new JsonException($"Util.RefreshPlayerMsg: element {position} under \"{PlayerKey}\" of table \"{PlayerTable}\" has no \"index\"; nothing was stored.");
    }
}
