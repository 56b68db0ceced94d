/*
 * Drives entry into a sub-app through Util.gEnterApp and Util.LoadScene, then checks the stored
 * keys, the log, the active scene and the loading content that was placed. The constructor makes
 * the loading bundle available and starts in a scene called Elsewhere, so a move to the loading
 * page can be seen. EnterAndPlace makes the entry call and runs the harness until new content
 * appears. EntryReader sits inside that content and records what the store held when it was
 * created, which ties the two halves together.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;
using Playhouse.Engine.Events;
using Playhouse.Engine.Scenes;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Launch;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

public sealed class SubAppEntryTests : IDisposable
{
    // The loading content as game code would ship it: placed away from the origin, scaled and turned.
    private const string LoadingContent = """
        { "name": "LoadingPage", "transform": { "position": [5, 6, 0], "scale": [2, 2, 2], "rotation": [0, 0, 30] },
          "components": [ { "$type": "Playhouse.Host.Tests.Launch.EntryReader" } ] }
        """;

    private readonly LaunchHarness _h = new();

    public SubAppEntryTests()
    {
        _h.Bundles.Add(MainAppLoadingPage.LoadingBundle, new BundleWriter().AddTemplate("LoadingPage", "templates/LoadingPage.json", LoadingContent));
        // A scene other than the loading page: tests start here, return here to force a scene
        // change, and expect it to stay active when an entry is refused.
        SceneManager.Register("Elsewhere", _ => new SceneObject("ElsewhereRoot").Tag = "Elsewhere");
        SceneManager.LoadNow("Elsewhere");
    }

    /// <summary>
    /// xUnit creates and disposes an instance for each test case, theory rows included, so
    /// listeners on the static bus are cleaned up between cases.
    /// </summary>
    public void Dispose()
    {
        EventBus.Cleanup();
        _h.Dispose();
    }

    /// <summary>
    /// Keeps parentless transforms only, so a child that shares the name is not counted; inactive
    /// objects are included, so hidden leftovers show up too.
    /// </summary>
    private static List<SceneObject> LoadingObjects() =>
        [.. SceneObject.FindAll<Transform>(includeInactive: true).Where(t => t.Parent is null && t.SceneObject.Name == MainAppLoadingPage.LoadingObjectName).Select(t => t.SceneObject)];

    /// <summary>
    /// Returns the object this call placed, not one left by an earlier entry. The wait ends only
    /// when exactly one loading object exists and it was not in the list taken before the call, so
    /// an old object still lying beside the new one keeps it waiting.
    /// </summary>
    private SceneObject EnterAndPlace(string appId, string ver = "7")
    {
        var before = LoadingObjects();
        Util.gEnterApp(appId, "balloons/balloons.abpack", "Balloons_Main", ver);
        // A run that ends without new content becomes an exception here, instead of an index error
        // or a stale object further down.
        if (!_h.RunUntilReal(() => LoadingObjects() is [var placed] && !before.Contains(placed)))
        {
            throw new InvalidOperationException("The loading content was never placed.");
        }

        return LoadingObjects()[0];
    }

    /// <summary>
    /// The mixed-case id shows where lower-casing takes effect: the 111 line keeps "BalLoons",
    /// while the later lines and the stored key have "balloons".
    /// </summary>
    [Fact]
    public void gEnterApp_StoresTheLowerCasedId_LogsItAsGiven_AndTheLoadingContentReadsTheChoice()
    {
        var content = EnterAndPlace("BalLoons");

        Assert.Equal(
            [
                "gEnterApp 111 BalLoons balloons/balloons.abpack Balloons_Main ver:7",
                "gEnterApp 222 balloons balloons/balloons.abpack Balloons_Main ver:7",
                "gEnterApp 333 balloons balloons/balloons.abpack Balloons_Main ver:7",
            ],
            _h.Diagnostics.Where(l => l.StartsWith("gEnterApp", StringComparison.Ordinal)));
        Assert.Equal("balloons", _h.Store.GetValue("mainapp", "nextApp", null));
        Assert.Equal("balloons/balloons.abpack", _h.Store.GetValue("mainapp", "nextAppBundleName", null));
        Assert.Equal("Balloons_Main", _h.Store.GetValue("mainapp", "nextAppSceneName", null));
        Assert.Equal(7, _h.Store.GetValue("mainapp", "nextAppVersion", 0));
        // Seen is filled at creation, so "balloons@7" also proves that the id and version were
        // stored before the content was made.
        Assert.Equal("balloons@7", content.GetComponent<EntryReader>()!.Seen);
        Assert.Equal(MainAppLoadingPage.SceneName, SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The first three rows are not integers; 99999999999 is one but exceeds int.MaxValue
    /// (2147483647), which is why either exception type is accepted.
    /// </summary>
    [Theory]
    [InlineData("7a")]
    [InlineData("")]
    [InlineData("3.5")]
    [InlineData("99999999999")]
    public void gEnterApp_VersionNotADecimalInteger_FailsToTheCaller_AfterTheFirstThreeKeys(string ver)
    {
        // A version of 4 tells an untouched key from one reset to 0, the default used when reading
        // it back.
        _h.Store.SetValue("mainapp", "nextAppVersion", 4);

        var error = Record.Exception(() => Util.gEnterApp("Farm", "farm/farm.abpack", "Farm_Main", ver));
        // Gives a scene load, had one been queued, the chance to happen before the active scene is
        // checked.
        _h.Step(3);

        Assert.True(error is FormatException or OverflowException, $"got {error}");
        Assert.Equal("farm", _h.Store.GetValue("mainapp", "nextApp", null));
        Assert.Equal("farm/farm.abpack", _h.Store.GetValue("mainapp", "nextAppBundleName", null));
        Assert.Equal("Farm_Main", _h.Store.GetValue("mainapp", "nextAppSceneName", null));
        Assert.Equal(4, _h.Store.GetValue("mainapp", "nextAppVersion", 0));
        Assert.Equal("Elsewhere", SceneManager.ActiveScene.Name);
        Assert.DoesNotContain(_h.Diagnostics, l => l.StartsWith("gEnterApp 222", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoEntriesInARow_TheFirstLoadingContentIsGoneBeforeTheSecondLoadBegins()
    {
        var first = EnterAndPlace("balloons");
        bool? firstAliveAtSecondLoad = null;
        // Keeps the first sample only, so later scene loads cannot overwrite it. If no scene loads
        // at all the value stays null, and Assert.False fails on null as well.
        void OnLoaded(Scene scene, LoadSceneMode mode) => firstAliveAtSecondLoad ??= first.Exists();
        SceneManager.SceneLoaded += OnLoaded;
        try
        {
            var second = EnterAndPlace("farm", "2");

            Assert.False(firstAliveAtSecondLoad);
            Assert.NotSame(first, second);
            Assert.Equal("farm@2", second.GetComponent<EntryReader>()!.Seen);
        }
        finally
        {
            // The event is static, so a handler left behind would go on running in later tests.
            SceneManager.SceneLoaded -= OnLoaded;
        }
    }

    [Fact]
    public void LoadingPage_ReadsTheConfigurationAgain_CleansUp_AndItsContentSurvivesSceneChanges()
    {
        File.WriteAllText(Path.Combine(_h.Root.Path, "shipped", "config.json"), """{ "wrapVersion": 9 }""");
        AppConst.UpdateMode = true;
        var temporary = 0;
        var kept = 0;
        EventBus.AddListener("launch_test_temporary", () => temporary++);
        EventBus.AddListener("launch_test_kept", () => kept++, permanent: true);
        // 32000 samples at 8000 Hz make 4 seconds, so the effect is still playing when its child
        // object is counted one step later.
        var effect = AudioClip.Create("pop", new float[8000 * 4], 1, 8000);
        var music = AudioClip.Create("tune", new float[8000 * 4], 1, 8000);
        AudioManager.Instance.PlayBgMusic(music, true);
        AudioManager.Instance.PlaySoundEffect(effect);
        _h.Step();
        Assert.Equal(1, AudioManager.Instance.Transform.ChildCount);

        var content = EnterAndPlace("balloons");
        // The result is not checked here because the next assertion reports the actual value if
        // the wait runs out.
        _h.RunUntilReal(() => AppConst.wrapVersion == 9);

        Assert.Equal(9, AppConst.wrapVersion);
        Assert.False(AppConst.UpdateMode);
        EventBus.Broadcast("launch_test_temporary");
        EventBus.Broadcast("launch_test_kept");
        // The entry drops the ordinary listener and keeps the permanent one, so one broadcast of
        // each gives (0, 1).
        Assert.Equal((0, 1), (temporary, kept));
        Assert.True(AudioManager.Instance.BgmAudioSource.IsPlaying);
        _h.Step();
        Assert.Equal(0, AudioManager.Instance.Transform.ChildCount);

        SceneManager.LoadNow("Elsewhere");
        _h.Step();
        Assert.True(content.Exists());
    }

    /// <summary>
    /// No step runs before the checks, so loading, placing and calling back must all finish inside
    /// the call. The template's position (5, 6, 0), scale 2 and 30 degree turn must be reset.
    /// </summary>
    [Fact]
    public void LoadScene_PlacesUnnamedContentAtTheOrigin_InTheCurrentScene_ThenCallsBack()
    {
        var calls = 0;

        Util.LoadScene(() => calls++);

        Assert.Equal(1, calls);
        var content = SceneObject.FindAll<EntryReader>().Single().SceneObject;
        Assert.Equal("LoadingPage", content.Name);
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);
        Assert.Equal(Vector3.One, content.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, content.Transform.LocalRotation);

        SceneManager.LoadNow("Elsewhere");
        _h.Step();
        // Unlike content placed by gEnterApp, this belongs to the current scene and goes with it.
        Assert.False(content.Exists());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadScene_WithoutTheBundleOrItsTemplate_DoesNothing(bool bundleWithoutTemplate)
    {
        var bundles = new StubBundleLoader();
        if (bundleWithoutTemplate)
        {
            bundles.Add(MainAppLoadingPage.LoadingBundle, new BundleWriter().AddText("readme", "readme.txt", "no template here"));
        }

        // Replaces the harness's loader, so Requests holds this call alone: one request and no
        // second try.
        ContextServices.Use<IBundleLoader>(bundles);
        var calls = 0;

        Util.LoadScene(() => calls++);
        _h.Step();

        Assert.Equal(0, calls);
        Assert.Empty(SceneObject.FindAll<EntryReader>(includeInactive: true));
        Assert.Equal([MainAppLoadingPage.LoadingBundle], bundles.Requests);
        bundles.UnloadAll();
    }
}

/// <summary>Stands in for the loading content's game code: reads the recorded entry when it is created.</summary>
internal sealed class EntryReader : Behaviour
{
    public string? Seen { get; private set; }

    /// <summary>
    /// A missing version reads as -1 and a null id joins as empty text, so an empty store would
    /// give "@-1".
    /// </summary>
    protected override void OnCreate() =>
        Seen = SQLiteExtension.SQLite.Instance.GetValue("mainapp", "nextApp", null) + "@" + SQLiteExtension.SQLite.Instance.GetValue("mainapp", "nextAppVersion", -1);
}
