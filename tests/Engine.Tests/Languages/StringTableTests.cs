/*
 * Pins down the string table format: one JSON object of key and text pairs, in which each key
 * remembers its line. Parse either returns a table or throws a StringTableException carrying the
 * source name, line and column. IsTablePath decides from a path alone whether a file is a table
 * and for which language.
 */
using Playhouse.Engine.Languages;
using Xunit;

namespace Playhouse.Engine.Tests.Languages;

public sealed class StringTableTests
{
    [Fact]
    public void Parse_ReadsKeysTextsAndLines_SkippingCommentsAndAByteOrderMark()
    {
        var json = "\uFEFF// the main app\n{\n  \"a.one\": \"One\",\n  \"a.two\": \"第{0}个\", // trailing comma next\n}\n";

        var table = StringTable.Parse(json, "en.json", "zh-Hans");

        Assert.Equal(2, table.Count);
        Assert.True(table.TryGet("a.two", out var two));
        Assert.Equal("第{0}个", two);
        Assert.Equal(3, table.LineOf("a.one"));
        Assert.Equal(4, table.LineOf("a.two"));
        // Lines count from 1, which leaves 0 free to mean that the key is absent.
        Assert.Equal(0, table.LineOf("a.three"));
        Assert.False(table.TryGet("a.three", out _));
        Assert.Equal("zh-Hans", table.Language);
    }

    /// <summary>
    /// Columns count characters, not UTF-8 bytes: in the last case the second comma is the tenth
    /// character of its line, though 好 takes three bytes.
    /// </summary>
    [Theory]
    [InlineData(" \n", 1, 1, "empty")]
    [InlineData("// only a comment", 1, 18, "not valid JSON")]
    [InlineData("[\"a\"]", 1, 1, "one JSON object")]
    [InlineData("{\n\"a\": \"x\",\n  \"a\": \"y\"\n}", 3, 3, "\"a\" is already given on line 2")]
    [InlineData("{\n\"a\": \"x\",\n\"b\": 3\n}", 3, 6, "the value of \"b\" is not a text")]
    [InlineData("{\n\"\": \"x\"\n}", 2, 1, "a key is empty")]
    [InlineData("{\n\"a\": \"x\"\n\"b\": \"y\"\n}", 3, 1, "not valid JSON")]
    [InlineData("{\n\"a\": \"x\"\n}\n{}", 4, 1, "not valid JSON")]
    [InlineData("{\n\"a\": { \"b\": \"x\" }\n}", 2, 6, "not a text")]
    [InlineData("{\n\"好\": 3\n}", 2, 6, "not a text")]
    [InlineData("{\n\"好\": \"x\",,\n}", 2, 10, "not valid JSON")]
    public void Parse_Errors_NameTheFileLineAndColumn(string json, int line, int column, string problem)
    {
        var ex = Assert.Throws<StringTableException>(() => StringTable.Parse(json, "strings/en.json", "en"));

        Assert.Equal("strings/en.json", ex.SourceName);
        Assert.Equal((line, column), (ex.Line, ex.Column));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith($"strings/en.json:{line}:{column}: ", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Either slash works, and a name with nothing before .json is refused for want of a language;
    /// a refusal leaves the tag empty.
    /// </summary>
    [Theory]
    [InlineData("mainapp_mainpage/strings/en.json", true, "en")]
    [InlineData("strings\\zh-Hans.json", true, "zh-Hans")]
    [InlineData("strings/.json", false, "")]
    [InlineData("data/en.json", false, "")]
    [InlineData("en.json", false, "")]
    [InlineData("strings/en.txt", false, "")]
    public void IsTablePath_IsAJsonFileInAStringsFolder(string path, bool expected, string language)
    {
        Assert.Equal(expected, StringTable.IsTablePath(path, out var tag));
        Assert.Equal(language, tag);
    }
}
