using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The sample games show the texts of their own string tables in the player's language. In Simplified Chinese each
/// game is played in the window up to its second text (a cheer, the constellation, the banner), and both shots
/// are checked for the game's art, for the hint's ink where the layout puts it, and for the texts the frame drew:
/// the table's Chinese, no English word, no character the font lacks. In English each game's hint is checked headless.
/// </summary>
public sealed class GameTextsTests : IDisposable
{
    private static readonly string PopTen = string.Concat(Enumerable.Repeat("tap Field/Balloon\nwait 0.2\n", 10));

    private readonly SampleRun _run = new("texts");

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// A game in Chinese: its sub-app name and scene, the hint at the start, what a player does, the log line that
    /// says it is done, the text then shown, the colour of the hint's letters and a check of the game's art.
    /// </summary>
    public sealed record Game(string Name, string Scene, string Hint, string Play, string Done, string End, Func<Color32, bool> Ink, Func<Texture2D, string?> Art)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Game> Games() =>
    [
        new Game("balloons", "Balloons_Main", "快来戳气球吧！", PopTen, "Balloons>> pop 10", "10个气球！真棒！", Dark,
            t => Check(t, 400, 690, c => c.B > 230 && c.R < 140, "blue sky")),
        new Game("bubbles", "Bubbles_Main", "快来戳泡泡吧！", PopTen, "Balloons>> pop 10", "10个泡泡！真棒！", Dark,
            t => Check(t, 400, 690, c => c.B > 220 && c.G > 180 && c.R < 150, "light sea")),
        new Game("fireflies", "Fireflies_Main", "快来抓萤火虫吧！", PopTen, "Balloons>> pop 10", "10只萤火虫！真棒！", Light,
            t => Check(t, 400, 690, c => c.B > c.R + 30 && c.R < 90, "night sky")),
        new Game("shadows", "Shadows_Main", "把小动物拖到它的影子上吧！", ShadowsRound(), "Shadows>> banner \\\"well_done_zh\\\"", "把小动物拖到它的影子上吧！", Dark,
            t => Check(t, 200, 660, c => c.R > 240 && c.G > 200 && c.B < 200, "yellow sky")),
        new Game("stars", "Stars_Main", "点一点星星，把它们连起来！", string.Concat(Enumerable.Range(1, 5).Select(i => $"tap Sky/Stars/Star{i}\n")),
            "Stars>> constellation 1 joined", "你连出了一个星座！", Light,
            t => Check(t, 1200, 620, c => c.B > c.R + 30 && c.B > c.G + 20 && c.R < 80, "night sky")),
    ];

    [WindowTheory]
    [MemberData(nameof(Games))]
    public void Game_InChinese_ShowsItsTablesTexts(Game game)
    {
        string Shot(string what) => Path.Combine(_run.Folder, $"{game.Name}-{what}.png");
        _run.Play($"""
            until-scene MainApp_MainPage 40
            {Enter(game.Name, game.Scene)}
            wait 0.5
            shot "{Shot("start")}"
            {game.Play}
            until-log "{game.Done}" 10
            wait 0.5
            shot "{Shot("end")}"
            exit 0
            """, window: true, "--language", "ChineseSimplified");

        foreach (var (what, text) in new[] { ("start", game.Hint), ("end", game.End) })
        {
            var shot = Load(Shot(what));
            SaveArtefact(Shot(what), $"zh-{game.Name}-{what}.png");
            var drawn = DrawnTexts.Of(Shot(what));
            DrawnTexts.AssertShows(drawn, [text], $"{game.Name} {what}");
            DrawnTexts.AssertChinese(drawn, $"{game.Name} {what}");
            Assert.Null(game.Art(shot));

            // The hint line: a band at the top, in the middle third (the home button and the score are outside it).
            // The shortest hint, seven characters, leaves about 1,200 pixels of its colour there.
            var ink = Count(shot, 430, 630, 850, 700, game.Ink);
            Assert.True(ink > 600, $"{game.Name} {what}: only {ink} pixels of the hint's colour where the hint is");
        }
    }

    [Theory]
    [InlineData("balloons", "Balloons_Main", "Pop the balloons!")]
    [InlineData("shadows", "Shadows_Main", "Drag each animal to its shadow!")]
    [InlineData("bubbles", "Bubbles_Main", "Pop the bubbles!")]
    [InlineData("fireflies", "Fireflies_Main", "Catch the fireflies!")]
    [InlineData("stars", "Stars_Main", "Tap the stars to join them up!")]
    public void Game_InEnglish_ShowsItsEnglishHint(string name, string scene, string hint)
    {
        var shot = Path.Combine(_run.Folder, $"en-{name}.png");
        _run.Play($"""
            until-scene MainApp_MainPage 40
            {Enter(name, scene)}
            shot "{shot}"
            exit 0
            """, window: false, "--language", "English");

        DrawnTexts.AssertShows(DrawnTexts.Of(shot), [hint], name);
    }

    // From the main page into a game: balloons ships with the app, the others are downloaded first. The strip
    // shows four tiles at 16:9; one step brings Starry Night in.
    private static string Enter(string name, string scene) => $"""
        {(name == "stars" ? "until-log \"MainPage>> on screen in the strip\" 5\ntap Next\nuntil-log \"]: shadows [\" 5\nwait 0.5" : "")}
        {(name == "balloons" ? "" : $"until-object Tile_{name}/Download\ntap Tile_{name}/Download\nuntil-log \"MainPage>> \\\"{name}\\\" is installed\" 30")}
        tap Tile_{name}
        until-scene {scene} 20
        until-log "\"{name}\" is on screen" 10
        """;

    // The hints are dark purple on day skies and pale yellow or white on night skies.
    private static bool Dark(Color32 c) => c.R < 90 && c.G < 70 && c.B is > 60 and < 130;

    private static bool Light(Color32 c) => c.R > 235 && c.G > 225 && c.B > 180;

    private static string? Check(Texture2D shot, int x, int y, Func<Color32, bool> test, string what)
    {
        var c = shot.GetPixel(x, y);
        return test(c) ? null : $"{what} expected at ({x}, {y}) from the bottom left, found {c}";
    }

    // The round of the sample's script: every animal tried on every shadow.
    private static string ShadowsRound() => string.Concat(
        from animal in Enumerable.Range(1, 3)
        from shadow in Enumerable.Range(1, 3)
        select $"drag Board/Animal{animal} Board/Shadow{shadow} 0.3\nwait 0.5\n");
}
