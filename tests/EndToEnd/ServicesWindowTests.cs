using System.Globalization;
using System.Text.RegularExpressions;
using Playhouse.Engine.Mathematics;
using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The local services on screen, driven by the play scripts of samples/play: the more-games button, an interstitial
/// after a sub-app, the self-promotion video and its end image, a tip and the tile strip at 4:3. Each screenshot is
/// checked for what its art puts where the layout puts it, and kept as a test artefact.
/// </summary>
public sealed partial class ServicesWindowTests : IDisposable
{
    private static readonly Dictionary<string, string> NoEnvironment = [];
    private readonly SampleRun _run = new("services-window");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void MainPage_ShowsTheMoreGamesButton_WithADownloadedIcon()
    {
        var output = Play("services-main.play", NoEnvironment);

        Assert.Contains("Event:moregame_show", output, StringComparison.Ordinal);
        var main = Load(Shot("services-main"));

        // The button sits in the top right corner: the white disc, and inside it one of the three icons.
        bool IsIcon(Color32 c) => Saturation(c) > 0.45f && (c.G > c.R + 40 || c.B > c.R + 60 || (c.R > 230 && c.G < 150));
        Assert.True(Count(main, 1150, 590, 1230, 670, IsIcon) > 2500, "no more-games icon in the corner");
        Assert.True(Count(main, 1120, 560, 1260, 700, c => c.R > 245 && c.G > 245 && c.B > 245) > 300, "no white disc behind the icon");
        SaveArtefact(Shot("services-main"), "services-main.png");
    }

    [WindowFact]
    public void BackFromASubApp_AnInterstitialCoversTheMainPage()
    {
        var output = Play("services-interstitial.play", NoEnvironment);

        Assert.Contains("MainPage>> back from \"balloons\": asking for an interstitial", output, StringComparison.Ordinal);
        var shot = Load(Shot("services-interstitial"));

        // The creative's white panel in the middle, its colour above it, and the dimmed page around it.
        AssertColour(shot, 400, 360, c => c.R > 235 && c.G > 235 && c.B > 235, "white panel of the creative");
        AssertColour(shot, 640, 650, c => Saturation(c) > 0.45f, "colour of the creative");
        AssertColour(shot, 20, 360, c => c.R < 60 && c.G < 60 && c.B < 60, "dimmed main page beside the ad");
        SaveArtefact(Shot("services-interstitial"), "services-interstitial.png");
    }

    [WindowFact]
    public void WithoutAReadyAd_TheSelfPromotionVideoPlays_ThenItsEndImage()
    {
        var output = Play("services-promotion.play", new Dictionary<string, string> { ["PLAYHOUSE_AD_FILL_RATE"] = "0" });

        Assert.Contains("SDKManage Video Play:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("SDKManage Video Error", output, StringComparison.Ordinal);

        // A decoded frame of vitial_farm.mp4: the dark night around the green disc and the title under it.
        var video = Load(Shot("services-video"));
        AssertColour(video, 400, 470, c => c.R < 50 && c.G < 50 && c.B is > 25 and < 90, "night of the video");
        AssertColour(video, 665, 355, c => c.G > c.R + 40 && c.G > c.B + 40, "green disc of the video");
        Assert.True(Count(video, 360, 210, 920, 510, c => c.R < 50 && c.G < 50 && c.B > 25) > 50_000, "the video does not fill its image");

        // The end image: light at the top, green towards the bottom, and the video gone from over it.
        var end = Load(Shot("services-end-image"));
        AssertColour(end, 640, 700, c => c.R > 230 && c.G > 230 && c.B > 230, "light top of the end image");
        AssertColour(end, 370, 400, c => c.R > 150 && c.G > 150, "end image where the video was");
        AssertColour(end, 300, 250, c => c.G > c.R + 40 && c.G > c.B + 40, "green button of the end image");
        SaveArtefact(Shot("services-video"), "services-video.png");
        SaveArtefact(Shot("services-end-image"), "services-end-image.png");
    }

    [WindowFact]
    public void Offline_AtFourToThree_ATipAndWholeTilesOnTheStrip_ThatScrolls()
    {
        var output = Play("services-offline-strip.play", NoEnvironment, "--no-server", "--window", "1024x768");

        Assert.Matches(@"MainPage>> \d+ tiles on the strip", output);
        var tip = Load(Shot("services-tip"), 1024, 768);

        // The tip: a dark box with light text at the top of the page.
        Assert.True(Count(tip, 320, 650, 700, 700, c => c.R < 110 && c.G < 110 && c.B < 130) > 5000, "no tip box at the top");
        Assert.True(Count(tip, 320, 650, 700, 700, c => c.R > 200 && c.G > 200 && c.B > 200) > 200, "no text in the tip box");

        // Every time the strip rests, each tile on it is whole: inside the strip and the window.
        var layouts = OnScreenLines().Matches(output);
        Assert.True(layouts.Count >= 3, "the strip did not rest after the arrow and the drag\n" + output);
        foreach (Match layout in layouts)
        {
            var left = Number(layout.Groups["left"]);
            var right = Number(layout.Groups["right"]);
            var tiles = TileRanges().Matches(layout.Groups["tiles"].Value);
            Assert.True(tiles.Count >= 3, "fewer than three tiles side by side: " + layout.Value);
            foreach (Match t in tiles)
            {
                var (l, r) = (Number(t.Groups["l"]), Number(t.Groups["r"]));
                Assert.True(l >= left - 1 && r <= right + 1 && l >= 0 && r <= 1024, "a tile is cut: " + layout.Value);
            }
        }

        // The first layout has balloons first, the arrow moves on to shadows, and each tile shows its icon.
        Assert.Contains("]: balloons [", layouts[0].Value, StringComparison.Ordinal);
        Assert.Contains(layouts.Skip(1), m => m.Value.Contains("]: shadows [", StringComparison.Ordinal));
        foreach (Match t in TileRanges().Matches(layouts[0].Groups["tiles"].Value))
        {
            var (l, r) = ((int)Number(t.Groups["l"]), (int)Number(t.Groups["r"]));
            Assert.True(Count(tip, l + 30, 330, r - 30, 460, c => Saturation(c) > 0.35f) > 2000, "no icon on the tile at " + t.Value);
        }

        SaveArtefact(Shot("services-tip"), "services-tip-4x3.png");
        SaveArtefact(Shot("services-strip-next"), "services-strip-next-4x3.png");
    }

    [GeneratedRegex(@"MainPage>> on screen in the strip \[(?<left>[\d.-]+)\.\.(?<right>[\d.-]+)\]: (?<tiles>[^\r\n]*)")]
    private static partial Regex OnScreenLines();

    [GeneratedRegex(@"(?<name>\w+) \[(?<l>[\d.-]+)\.\.(?<r>[\d.-]+)\]")]
    private static partial Regex TileRanges();

    private static float Number(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    private string Shot(string name) => Path.Combine(_run.Folder, name + ".png");

    // Plays a script of samples/play with its screenshots in this test's folder, on a copy of the server root.
    private string Play(string script, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "play", script)).Replace("\"shots/", "\"" + _run.Folder + "/", StringComparison.Ordinal);
        var file = Path.Combine(_run.Folder, script);
        File.WriteAllText(file, text);
        var all = new List<string> { "--persistent-root", _run.Root, "--script", file, "--max-seconds", "120" };
        if (!args.Contains("--no-server"))
        {
            all.AddRange(["--server-root", _run.CopyServerRoot()]);
        }

        if (!args.Contains("--window"))
        {
            all.AddRange(["--window", "1280x720"]);
        }

        all.AddRange(args);
        var (code, output) = App.Run(TimeSpan.FromSeconds(150), environment, [.. all]);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        return output;
    }
}
