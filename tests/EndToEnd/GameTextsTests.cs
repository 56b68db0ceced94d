using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The sample games' texts come from their string tables in the player's language. Each game is played in
/// Simplified Chinese in the window: the run waits until the hint line shows the Chinese text of the game's table,
/// plays until the game's second text (a cheer, the constellation, the banner picture), and the screenshots are
/// checked for the game's art and for the hint's ink where the layout puts it.
/// </summary>
public sealed class GameTextsTests : IDisposable
{
    private readonly SampleRun _run = new("texts");

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// A game: its sub-app name and scene, the Chinese hint at the start, what a player does, the log line or
    /// hint text it ends on, and pixel checks of both shots (rows from the bottom).
    /// </summary>
    public sealed record Game(
        string Name,
        string Scene,
        string Hint,
        string Play,
        string End,
        Func<Color32, bool> Ink,
        Func<Texture2D, string?> Art)
    {
        public override string ToString() => Name;
    }

    private static readonly string PopTen = string.Concat(Enumerable.Repeat("tap Field/Balloon\nwait 0.2\n", 10));

    public static TheoryData<Game> Games() =>
    [
        new Game("balloons", "Balloons_Main", "快来戳气球吧！", PopTen, "until-text Hint \"10个气球！真棒！\" 10", Dark,
            t => Check(t, 400, 690, c => c.B > 230 && c.R < 140, "blue sky")),
        new Game("bubbles", "Bubbles_Main", "快来戳泡泡吧！", PopTen, "until-text Hint \"10个泡泡！真棒！\" 10", Dark,
            t => Check(t, 400, 690, c => c.B > 220 && c.G > 180 && c.R < 150, "light sea")),
        new Game("fireflies", "Fireflies_Main", "快来抓萤火虫吧！", PopTen, "until-text Hint \"10只萤火虫！真棒！\" 10", Light,
            t => Check(t, 400, 690, c => c.B > c.R + 30 && c.R < 90, "night sky")),
        new Game("shadows", "Shadows_Main", "把小动物拖到它的影子上吧！", ShadowsRound(), "until-log \"Shadows>> banner \\\"well_done_zh\\\"\" 5", Dark,
            t => Check(t, 200, 660, c => c.R > 240 && c.G > 200 && c.B < 200, "yellow sky")),
        new Game("stars", "Stars_Main", "点一点星星，把它们连起来！",
            string.Concat(Enumerable.Range(1, 5).Select(i => $"tap Sky/Stars/Star{i}\n")), "until-text Hint \"你连出了一个星座！\" 5", Light,
            t => Check(t, 1200, 620, c => c.B > c.R + 30 && c.B > c.G + 20 && c.R < 80, "night sky")),
    ];

    [Fact]
    public void Game_InEnglish_ShowsTheEnglishTable_AndAnotherTextIsAFailedWait()
    {
        var (code, output) = _run.Run("""
            until-scene MainApp_MainPage 40
            tap Tile_balloons
            until-scene Balloons_Main 20
            until-text Hint "Pop the balloons!" 10
            until-text Score/Count "0" 1
            until-text Hint "快来戳气球吧！" 1
            exit 0
            """, window: false, "--language", "English");

        Assert.True(code == 3, $"exit code {code}\n{output}");
        Assert.Contains("(Hint shows \"Pop the balloons!\")", output, StringComparison.Ordinal);
        Assert.Contains("Script>> line 5: until-text Score/Count 0 1", output, StringComparison.Ordinal);
    }

    [WindowTheory]
    [MemberData(nameof(Games))]
    public void Game_InChinese_ShowsItsTablesTexts(Game game)
    {
        string Shot(string what) => Path.Combine(_run.Folder, $"{game.Name}-{what}.png");

        // Balloons ships with the app; the others come from the server first. The strip shows four tiles at 16:9:
        // one step brings Starry Night in.
        var reach = game.Name == "balloons" ? "" : $"""
            {(game.Name == "stars" ? "until-log \"MainPage>> on screen in the strip\" 5\ntap Next\nuntil-log \"]: shadows [\" 5" : "")}
            until-object Tile_{game.Name}/Download
            tap Tile_{game.Name}/Download
            until-log "MainPage>> \"{game.Name}\" is installed" 30
            """;
        _run.Play($"""
            until-scene MainApp_MainPage 40
            {reach}
            tap Tile_{game.Name}
            until-scene {game.Scene} 20
            until-log "\"{game.Name}\" is on screen" 10
            until-text Hint "{game.Hint}" 5
            wait 0.5
            shot "{Shot("start")}"
            {game.Play}
            {game.End}
            wait 0.5
            shot "{Shot("end")}"
            exit 0
            """, window: true, "--language", "ChineseSimplified");

        foreach (var what in new[] { "start", "end" })
        {
            var shot = Load(Shot(what));
            SaveArtefact(Shot(what), $"zh-{game.Name}-{what}.png");
            Assert.Null(game.Art(shot));

            // The hint line: a band at the top, in the middle third (the home button and the score are outside it).
            // The shortest hint, seven characters, leaves about 1,200 pixels of its colour there.
            var ink = Count(shot, 430, 630, 850, 700, game.Ink);
            Assert.True(ink > 600, $"{game.Name} {what}: only {ink} pixels of the hint's colour where the hint is");
        }
    }

    // The hints are dark purple on day skies and pale yellow or white on night skies.
    private static bool Dark(Color32 c) => c.R < 90 && c.G < 70 && c.B is > 60 and < 130;

    private static bool Light(Color32 c) => c.R > 235 && c.G > 225 && c.B > 180;

    private static string? Check(Texture2D t, int x, int y, Func<Color32, bool> test, string what)
    {
        var c = t.GetPixel(x, y);
        return test(c) ? null : $"{what} expected at ({x}, {y}), found {c}";
    }

    // The round of the sample's script: every animal tried on every shadow.
    private static string ShadowsRound() => string.Concat(
        from animal in Enumerable.Range(1, 3)
        from shadow in Enumerable.Range(1, 3)
        select $"drag Board/Animal{animal} Board/Shadow{shadow} 0.3\nwait 0.5\n");
}
