/*
 * Checks how texts are found by key and how they change with the language. Some tests build a
 * Localizer of their own from a delegate that gives its starting language; the others go through
 * the static Localization, which answers for the engine context entered in the constructor. That
 * constructor also listens to the log, so warnings raised by either route gather in one list.
 * Dispose undoes these steps in reverse, with bundles unloaded in between.
 */
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Context;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Languages;

public sealed class LocalizationTests : IDisposable
{
    private readonly EngineContext _context = new();
    private readonly IDisposable _scope;
    /// <summary>
    /// Holds messages of warning level and above only, so Assert.Single on it proves both that the
    /// warning came and that no other did.
    /// </summary>
    private readonly List<string> _warnings = [];

    public LocalizationTests()
    {
        _scope = _context.Enter();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The log handler goes first so that unloading cannot add to the list, and the scope goes
        // last so that bundles are unloaded inside the context the test entered.
        Log.MessageLogged -= OnLog;
        ContentBundle.UnloadAllBundles(unloadAllLoadedObjects: true);
        _scope.Dispose();
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-Hans")]
    [InlineData(SystemLanguage.Chinese, "zh-Hans")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-Hans")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Japanese, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void Language_FollowsTheSystemLanguage(SystemLanguage system, string tag)
    {
        // No language has been set in this fresh context, so the getter must work it out from the
        // system: the three Chinese values give zh-Hans, and the rest, Japanese and Unknown
        // included, fall to en.
        Application.Configure(new ApplicationOptions { Language = system.ToString() });

        Assert.Equal(tag, Localization.Language);
    }

    [Fact]
    public void Lookup_IsCurrentLanguage_ThenEnglish_ThenTheKeyLoggedOnce()
    {
        var localizer = new Localizer(() => "zh-Hans");
        localizer.Add(this, [
            StringTable.Parse("""{ "k.both": "Both", "k.en": "English only" }""", "en.json", "en"),
            StringTable.Parse("""{ "k.both": "两者", "k.zh": "只有中文" }""", "zh-Hans.json", "zh-Hans"),
        ]);

        Assert.Equal("两者", localizer.Get("k.both"));
        Assert.Equal("只有中文", localizer.Get("k.zh"));
        Assert.Equal("English only", localizer.Get("k.en"));
        Assert.Equal("k.none", localizer.Get("k.none"));
        // A new table between two misses of the same key must not make the key be reported again,
        // which the single warning below proves.
        localizer.Add(new object(), [StringTable.Parse("""{ "k.other": "Other" }""", "more.json", "en")]);
        Assert.Equal("k.none", localizer.Get("k.none"));
        Assert.Equal("Localization>> No text for key \"k.none\" in \"zh-Hans\" or \"en\"; showing the key", Assert.Single(_warnings));

        localizer.Language = "en";
        Assert.Equal("Both", localizer.Get("k.both"));
        // Fallback runs towards English only: with en current, a key found just in the zh-Hans
        // table comes back as the key itself.
        Assert.Equal("k.zh", localizer.Get("k.zh"));
    }

    [Fact]
    public void TablesAddedLater_WinOverEarlierOnes_AndGoWithTheirOwner()
    {
        var localizer = new Localizer(() => "en");
        var first = new object();
        var second = new object();
        var changes = 0;
        localizer.Changed += () => changes++;

        localizer.Add(first, [StringTable.Parse("""{ "k": "first" }""", "a", "en")]);
        localizer.Add(second, [StringTable.Parse("""{ "k": "second" }""", "b", "en")]);
        Assert.Equal("second", localizer.Get("k"));

        localizer.Remove(second);
        Assert.Equal("first", localizer.Get("k"));
        // Neither a repeated Remove nor an Add with no tables raises Changed, so the count is 3:
        // two real adds and one real removal.
        localizer.Remove(second);
        localizer.Add(second, []);
        Assert.Equal(3, changes);

        // Setting the language it already has is silent, while zh-Hans counts as a change even
        // though no table is given for it.
        localizer.Language = "en";
        Assert.Equal(3, changes);
        localizer.Language = "zh-Hans";
        Assert.Equal(4, changes);
    }

    [Fact]
    public void Format_FillsPlaceholdersInvariantly_AndKeepsAPatternThatDoesNotFit()
    {
        var localizer = new Localizer(() => "en");
        localizer.Add(this, [StringTable.Parse("""{ "size": "{0} MB of {1}", "bad": "{2}" }""", "en.json", "en")]);

        Assert.Equal("1.5 MB of 12", localizer.Format("size", 1.5, 12));
        // One argument cannot fill index 2, so the raw pattern is returned with a warning naming
        // the key instead of an exception.
        Assert.Equal("{2}", localizer.Format("bad", 1));
        Assert.Contains("\"bad\"", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void ABundleWithTables_AddsThemWhileLoaded_AndLeavesABrokenOneOut()
    {
        Localization.Language = "zh-Hans";
        // Two good tables, one JSON text cut off after its colon, and one well-formed file outside
        // the strings folder, which must not be read as a table.
        var bytes = new BundleWriter()
            .AddText("en", "strings/en.json", """{ "app.hi": "Hi" }""")
            .AddText("zh-Hans", "strings/zh-Hans.json", """{ "app.hi": "你好" }""")
            .AddText("fr", "strings/fr.json", "{ \"app.hi\": ")
            .AddText("other", "data/other.json", """{ "app.other": "not a table" }""")
            .ToArray();

        var bundle = ContentBundle.LoadFromMemory(bytes, "app/app_main.abpack")!;

        Assert.Equal("你好", Localization.Get("app.hi"));
        Assert.False(Localization.TryGet("app.other", out _));
        Assert.Equal(["en", "zh-Hans"], Localization.Current.Tables.Select(t => t.Language));
        var warning = Assert.Single(_warnings);
        Assert.True(warning.StartsWith("ContentBundle>> Bundle \"app/app_main.abpack\": string table left out: app/app_main.abpack/strings/fr.json:1:", StringComparison.Ordinal), warning);

        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.Empty(Localization.Current.Tables);
        Assert.False(Localization.TryGet("app.hi", out _));
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning)
        {
            _warnings.Add(message);
        }
    }
}
