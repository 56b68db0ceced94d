/*
 * Follows Text components whose content comes from a key in the localization tables. Each test
 * builds a small canvas from a JSON template, adds tables to the current Localization, then
 * switches languages and reads what the components show. Between them they settle when a text
 * follows its key, when it stops, and which side wins when code writes to the text or the key.
 */
using Playhouse.Engine.Languages;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.Languages;

public sealed class TextKeyTests : IDisposable
{
    /// <summary>
    /// The four children cover a key alone, a text with a key, a key that stays out of the tables,
    /// and a text without a key.
    /// </summary>
    private const string Labels = """
        { "name": "Labels", "rect": {}, "components": [ { "$type": "Canvas" } ], "children": [
          { "name": "Keyed", "rect": {}, "components": [ { "$type": "Text", "textKey": "app.play" } ] },
          { "name": "Fallback", "rect": {}, "components": [ { "$type": "Text", "text": "Loading…", "textKey": "app.loading" } ] },
          { "name": "Missing", "rect": {}, "components": [ { "$type": "Text", "textKey": "app.nothing" } ] },
          { "name": "Literal", "rect": {}, "components": [ { "$type": "Text", "text": "AD" } ] } ] }
        """;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AKeyedText_ShowsTheTable_FollowsLanguageAndTables_AndStopsWhenDisabled()
    {
        Localization.Language = "en";
        var root = Template.Parse(Labels, "labels.json").Instantiate();
        // Finds the component again at each call, so the asserts read its present text and not a
        // saved one.
        string Shown(string name) => root.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.text;

        // No table yet: the given text stands in, else the key shows.
        Assert.Equal("Loading…", Shown("Fallback"));
        Assert.Equal("app.play", Shown("Keyed"));

        var tables = new object();
        // Nothing touches the components after this; adding tables must by itself refresh the
        // texts already on show.
        Localization.Current.Add(tables, [
            StringTable.Parse("""{ "app.play": "Tap to play!", "app.loading": "Loading…" }""", "en.json", "en"),
            StringTable.Parse("""{ "app.play": "点一下就能玩！", "app.loading": "正在加载…" }""", "zh-Hans.json", "zh-Hans"),
        ]);
        Assert.Equal("Tap to play!", Shown("Keyed"));

        Localization.Language = "zh-Hans";
        Assert.Equal("点一下就能玩！", Shown("Keyed"));
        Assert.Equal("正在加载…", Shown("Fallback"));
        Assert.Equal("app.nothing", Shown("Missing"));
        Assert.Equal("AD", Shown("Literal"));

        var keyed = root.Transform.Find("Keyed")!.SceneObject;
        // While inactive the object misses the switch to English and keeps its Chinese text;
        // activating it must look the key up again, or it would stay stale.
        keyed.SetActive(false);
        Localization.Language = "en";
        Assert.Equal("点一下就能玩！", Shown("Keyed"));
        keyed.SetActive(true);
        Assert.Equal("Tap to play!", Shown("Keyed"));

        // A key given in code takes effect at once and is followed from then on; clearing it stops that.
        var literal = root.Transform.Find("Literal")!.SceneObject.GetComponent<Text>()!;
        literal.TextKey = "app.loading";
        Assert.Equal("Loading…", literal.text);
        Localization.Language = "zh-Hans";
        Assert.Equal("正在加载…", literal.text);
        // Clearing the key freezes the text last shown. It does not bring back the template's
        // "AD", nor does the switch to English alter it.
        literal.TextKey = string.Empty;
        Localization.Language = "en";
        Assert.Equal("正在加载…", literal.text);

        // The clone must take over the key and also follow language changes on its own, which the
        // switch after it proves.
        var clone = keyed.Clone().GetComponent<Text>()!;
        Assert.Equal("app.play", clone.TextKey);
        Localization.Language = "zh-Hans";
        Assert.Equal("点一下就能玩！", clone.text);
    }

    /// <summary>
    /// Both property orders are tried because writing text from code drops the key; a loader that
    /// simply went through that setter would lose the key whenever text came second.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "Text", "text": "Score", "textKey": "app.score" }""")]
    [InlineData("""{ "$type": "Text", "textKey": "app.score", "text": "Score" }""")]
    public void TextSetByCode_WinsOverTheKey_WhileATemplatesTextAndKeyStayAPair(string keyed)
    {
        Localization.Language = "en";
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay literal.
        var root = Template.Parse($$"""
            { "name": "Board", "rect": {}, "components": [ { "$type": "Canvas" } ], "children": [
              { "name": "Score", "rect": {}, "components": [ {{keyed}} ] },
              { "name": "Title", "rect": {}, "components": [ { "$type": "Text", "textKey": "app.title" } ] } ] }
            """, "board.json").Instantiate();
        Text Find(string name) => root.Transform.Find(name)!.SceneObject.GetComponent<Text>()!;
        var score = Find("Score");

        // Before any table the template's text stands in, and the key is kept whichever came first.
        Assert.Equal("Score", score.text);
        Assert.Equal("app.score", score.TextKey);

        var tables = new object();
        Localization.Current.Add(tables, [
            StringTable.Parse("""{ "app.score": "Points", "app.title": "Stars" }""", "en.json", "en"),
            StringTable.Parse("""{ "app.score": "得分", "app.title": "星星" }""", "zh-Hans.json", "zh-Hans"),
        ]);
        Assert.Equal("Points", score.text);

        // Writing the text clears the key, so the next switch leaves "Points: 12" alone while the
        // untouched title turns to 星星.
        score.text = "Points: 12";
        Assert.Equal(string.Empty, score.TextKey);
        Localization.Language = "zh-Hans";
        Assert.Equal("Points: 12", score.text);
        Assert.Equal("星星", Find("Title").text);

        // A clone of a code-written text keeps the code's text; giving a key again follows the tables.
        var clone = score.SceneObject.Clone().GetComponent<Text>()!;
        Localization.Language = "en";
        Assert.Equal("Points: 12", clone.text);
        // Giving the key again replaces the code's text at once, without waiting for a language or
        // table change.
        score.TextKey = "app.score";
        Assert.Equal("Points", score.text);
        Localization.Language = "zh-Hans";
        Assert.Equal("得分", score.text);
    }
}
