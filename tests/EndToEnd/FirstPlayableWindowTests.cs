using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The sample content in the window: screenshots of the launch page mid-progress, the main page with its tiles, a
/// download in progress, the loading page and both sub-apps, each checked for the colours its art puts where the
/// layout puts it, and kept as test artefacts.
/// </summary>
public sealed class FirstPlayableWindowTests : IDisposable
{
    private readonly SampleRun _run = new("window");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void Window_EveryPageOfTheSampleShowsItsArt()
    {
        string Shot(string name) => Path.Combine(_run.Folder, name + ".png");
        _run.Play($"""
            until-scene MainApp_LaunchPage 20
            until-log "Event:resource_loading_finish" 30
            shot "{Shot("launch")}"
            until-scene MainApp_MainPage 40
            until-object Tile_shadows/Download
            wait 1.2
            shot "{Shot("main")}"
            tap Tile_shadows/Download
            shot "{Shot("download")}"
            until-log "MainPage>> \"shadows\" is installed" 30
            wait 0.6
            tap Tile_shadows
            until-scene MainApp_LoadingPage 10
            wait 0.2
            shot "{Shot("loading")}"
            until-scene Shadows_Main 20
            until-log "\"shadows\" is on screen" 10
            wait 0.3
            shot "{Shot("shadows")}"
            tap Home
            until-scene MainApp_MainPage 20
            tap Tile_balloons
            until-scene Balloons_Main 20
            until-log "\"balloons\" is on screen" 10
            wait 0.5
            shot "{Shot("balloons")}"
            exit 0
            """, window: true);

        // The launch page as the update ends: the bar filled part way (colour on the left, the cream track on the right).
        var launch = Load(Shot("launch"));
        Assert.True(Colours(launch) > 200, "the launch page looks blank");
        AssertColour(launch, 600, 47, c => Saturation(c) > 0.4f, "filled part of the loading bar");
        AssertColour(launch, 905, 47, c => c.R > 235 && c.G > 225 && c.B > 190, "empty part of the loading bar");

        // Main page: lavender sky at the top, four cards on the strip, a green "Get" button on the second tile,
        // a red delete button on the first (balloons ships with the app).
        var main = Load(Shot("main"));
        AssertColour(main, 30, 690, c => c.B > 230 && c.R is > 170 and < 230 && c.G < c.R, "lavender sky");
        AssertColour(main, 497, 179, c => c.G > c.R + 40 && c.G > c.B + 40, "green Get button");
        AssertColour(main, 315, 438, c => c.R > 200 && c.G < 140, "red delete button");
        Assert.True(Count(main, 145, 290, 285, 430, c => c.R > 200 && c.G < 140 && c.B < 140) > 300, "no red balloon on the balloons icon");

        // The download: the bar's cream track replaces the green button.
        var download = Load(Shot("download"));
        AssertColour(download, 540, 179, c => c.R > 235 && c.G > 225 && c.B > 190, "cream progress track");

        // Loading page: pink sky at the top, the yellow star above the bar.
        var loading = Load(Shot("loading"));
        AssertColour(loading, 30, 700, c => c.R > 240 && c.G is > 150 and < 210 && c.B > 180, "pink sky");
        Assert.True(Count(loading, 540, 400, 740, 600, c => c.R > 230 && c.G > 180 && c.B < 120) > 2000, "no yellow star");

        // Shadows: yellow sky, green meadow, the dark shadows in a row, the coloured animals below.
        var shadows = Load(Shot("shadows"));
        AssertColour(shadows, 200, 660, c => c.R > 240 && c.G > 200 && c.B < 200, "yellow sky");
        AssertColour(shadows, 30, 30, c => c.G > c.R && c.G > c.B, "green meadow");
        Assert.True(Count(shadows, 100, 380, 1180, 600, c => c.R < 110 && c.G < 90 && c.B > 90 && c.B < 150) > 10000, "no shadows");

        // Balloons: blue sky at the top, grass at the bottom, the yellow score star top right.
        var balloons = Load(Shot("balloons"));
        AssertColour(balloons, 400, 690, c => c.B > 230 && c.R < 140, "blue sky");
        AssertColour(balloons, 300, 15, c => c.G > c.R && c.G > c.B, "grass");
        Assert.True(Count(balloons, 1060, 620, 1140, 700, c => c.R > 230 && c.G > 180 && c.B < 120) > 800, "no score star");

        foreach (var name in new[] { "launch", "main", "download", "loading", "shadows", "balloons" })
        {
            SaveArtefact(Shot(name), "sample-" + name + ".png");
        }
    }
}
