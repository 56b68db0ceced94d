/*
 * Pins the JSON helpers of Util by comparing exact text and by reading it back: string
 * dictionaries, string lists, loosely typed arrays and deep copies of lists. Input of the wrong
 * shape has to reach the caller as a JsonException, while the JSON literal null simply comes back
 * as null. Record and Node give the clone and options tests the shapes they need, namely public
 * fields beside a property, default values and a reference cycle.
 */
using System.Text.Json;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class JsonTests
{
    [Fact]
    public void DictionaryToJson_IsCompactInTheMapsOrder_AndReadsBack()
    {
        var map = new Dictionary<string, string> { ["z"] = "1", ["index"] = "小明", ["a"] = "say \"hi\"" };

        var json = Util.DictionaryToJson(map);

        Assert.Equal("{\"z\":\"1\",\"index\":\"小明\",\"a\":\"say \\u0022hi\\u0022\"}", json);
        Assert.Equal(map, Util.JsonToDictionary(json));
        // Comparing two dictionaries ignores their order, so the keys are compared once more as a
        // sequence.
        Assert.Equal(["z", "index", "a"], Util.JsonToDictionary(json)!.Keys);
    }

    [Fact]
    public void JsonToDictionary_ValuesThatAreNoTexts_ReachTheCaller()
    {
        Assert.Throws<JsonException>(() => Util.JsonToDictionary("{\"a\":1}"));
        Assert.Throws<JsonException>(() => Util.JsonToDictionary("[\"a\"]"));
        Assert.Null(Util.JsonToDictionary("null"));
    }

    [Fact]
    public void ListToJson_AndBack_KeepsOrderAndText()
    {
        List<string> list = ["b", "a", "", "多"];

        var json = Util.ListToJson(list);

        Assert.Equal("[\"b\",\"a\",\"\",\"多\"]", json);
        Assert.Equal(list, Util.JsonToList(json));
        Assert.Throws<JsonException>(() => Util.JsonToList("{}"));
    }

    [Fact]
    public void JsonToJObject_ParsesAnArray_AndRefusesAnythingElse()
    {
        var array = Util.JsonToJObject("[{\"index\":\"1\"},2,\"x\"]");

        Assert.Equal(3, array.Count);
        Assert.Equal("1", (string?)array[0]!["index"]);
        Assert.Throws<JsonException>(() => Util.JsonToJObject("{\"index\":\"1\"}"));
        // Throws accepts the exact type alone; ThrowsAny also lets through a derived exception,
        // which the JSON reader raises for text that breaks off.
        Assert.ThrowsAny<JsonException>(() => Util.JsonToJObject("[1,"));
    }

    [Fact]
    public void List_Clone_CopiesFieldsAndPropertiesDeeply()
    {
        List<Record> list = [new() { name = "a", scores = [1, 2], Level = 3 }, new() { name = "b" }];

        var copy = Util.List_Clone(list)!;

        Assert.Equal(2, copy.Count);
        Assert.NotSame(list[0], copy[0]);
        Assert.NotSame(list[0].scores, copy[0].scores);
        Assert.Equal(("a", 3), (copy[0].name, copy[0].Level));
        Assert.Equal([1, 2], copy[0].scores);
        Assert.Equal("b", copy[1].name);
        Assert.Null(Util.List_Clone<Record>(null));
    }

    [Fact]
    public void List_Clone_ElementThatCannotBeSerialised_ReachesTheCaller()
    {
        // A node that points to itself has no finite JSON form, so the copy must fail instead of
        // returning a partial list.
        var looped = new Node();
        looped.next = looped;

        Assert.Throws<JsonException>(() => Util.List_Clone(new List<Node> { looped }));
    }

    [Fact]
    public void JsonOptions_MissingKeysKeepTheirDefaults()
    {
        var record = JsonSerializer.Deserialize<Record>("{\"name\":\"n\"}", Util.JsonOptions)!;

        Assert.Equal(("n", 7), (record.name, record.Level));
        Assert.Equal([9], record.scores);
    }

    internal sealed class Record
    {
        /// <summary>
        /// System.Text.Json skips public fields by default, so these tests pass only while the
        /// helpers' options include them.
        /// </summary>
        public string name = "";
        public List<int> scores = [9];

        public int Level { get; set; } = 7;
    }

    internal sealed class Node
    {
        public Node? next;
    }
}
