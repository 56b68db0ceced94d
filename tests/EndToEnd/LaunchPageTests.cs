/*
 * Runs the whole app through App.Run with command-line options, and judges it by the code it ends
 * with and the text it logs. The headless tests cover reaching a scene, running out of time, the
 * start-up record kept in the cache root, and what the log holds at two levels. The window tests
 * go through Shoot, which turns one run into a decoded screenshot, then count or sample pixels
 * where the layout puts the art. Data and cache live under a temporary folder, so a run that must
 * start fresh needs its own folder there.
 */
using Playhouse.Engine.Assets;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

public sealed class LaunchPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets an
    /// empty folder and counts as a first launch.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ph-e2e-launch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Headless_StartsOnTheLaunchPage_AndEndsOnceItIsLoaded()
    {
        // The app's own limit of 30 seconds lies below the 60 given to App.Run, so a stuck start
        // can end by itself with a code and a log to report.
        var (code, output) = App.Run(
            TimeSpan.FromSeconds(60),
            "--headless", "--persistent-root", Path.Combine(_folder, "data"),
            "--exit-after-scene", "MainApp_LaunchPage", "--max-seconds", "30");

        // The log is the assertion's message, so a wrong code shows what the app did.
        Assert.True(code == 0, output);
        Assert.Contains("Scene \"MainApp_LaunchPage\" loaded", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_KeepsTheStartUpsCompileRecordInTheCacheRoot_AndTheNextStartRunsWithIt()
    {
        var cache = Path.Combine(_folder, "cache");
        // Both runs share these arguments, so the second finds the data and the cache the first
        // one left.
        string[] args = ["--headless", "--persistent-root", Path.Combine(_folder, "data"), "--cache-root", cache, "--exit-after-scene", "MainApp_LaunchPage", "--max-seconds", "30"];
        var record = new FileInfo(Path.Combine(cache, "startup-jit", "startup.jitprofile"));

        var (code, output) = App.Run(TimeSpan.FromSeconds(60), args);
        Assert.True(code == 0, output);
        // FileInfo holds on to the state it has read; Refresh makes Exists and Length describe the
        // disk after the run.
        record.Refresh();
        // Exists comes first because Length throws for a missing file.
        Assert.True(record.Exists && record.Length > 0, output);

        (code, output) = App.Run(TimeSpan.FromSeconds(60), args);
        Assert.True(code == 0, output);
        Assert.Contains("Scene \"MainApp_LaunchPage\" loaded", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_ASceneThatNeverLoads_EndsWithCode2WhenTimeRunsOut()
    {
        // One second is too short to get from a first launch to the main page, so the awaited
        // scene does not load in time.
        var (code, output) = App.Run(
            TimeSpan.FromSeconds(60),
            "--headless", "--persistent-root", Path.Combine(_folder, "data"),
            "--exit-after-scene", "MainApp_MainPage", "--max-seconds", "1");

        Assert.True(code == 2, output);
    }

    [Theory]
    [InlineData("info", false)]
    [InlineData("debug", true)]
    public void Headless_LogLevel_ShowsTheManagersDiagnosticLinesOnlyAtDebug(string level, bool shown)
    {
        var (code, output) = App.Run(
            TimeSpan.FromSeconds(60),
            "--headless", "--persistent-root", Path.Combine(_folder, "data"), "--log-level", level,
            "--exit-after-scene", "MainApp_LaunchPage", "--max-seconds", "30");

        Assert.True(code == 0, output);
        Assert.Contains("Scene \"MainApp_LaunchPage\" loaded", output, StringComparison.Ordinal);
        // Comparing with the flag tests both directions: the line must be absent at info and
        // present at debug.
        Assert.Equal(shown, output.Contains(" DEBUG SQLite>>> open db", StringComparison.Ordinal));
    }

    // A first launch extracts the shipped content and runs an update pass: at the default level the log keeps the
    // updater's outcomes (the server chosen, how many files the pass fetches) and none of its step-by-step lines.
    [Theory]
    [InlineData("info", false)]
    [InlineData("debug", true)]
    public void Headless_LogLevel_TheUpdatersDiagnosticLinesOnlyAtDebug_ItsOutcomesAlways(string level, bool shown)
    {
        // Waiting for the main page takes the run through the update, hence longer limits than for
        // the launch page.
        var (code, output) = App.Run(
            TimeSpan.FromSeconds(90),
            "--headless", "--persistent-root", Path.Combine(_folder, "data"), "--log-level", level,
            "--exit-after-scene", "MainApp_MainPage", "--max-seconds", "60");

        Assert.True(code == 0, output);
        string[] diagnostics = ["CopyFile: ", "####Extract: OnExtractSubAppResource", "start copy sub app", "GetCheckURL urls:", "CheckURL:http", "downloadHandler..."];
        foreach (var line in diagnostics)
        {
            // At info the flag is false, so a log containing "CheckURL:http" gives false == true
            // and fails, with the message saying "shown"; at debug an absent line fails as
            // "missing".
            Assert.True(shown == output.Contains(line, StringComparison.Ordinal), $"\"{line}\" {(shown ? "missing" : "shown")} at {level}:\n{output}");
        }

        // Outside the loop and without the flag: these two lines must appear at both levels.
        Assert.Contains("Download From:", output, StringComparison.Ordinal);
        Assert.Contains("updateFiles.Count--", output, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownLogLevel_EndsWithAMessageNamingIt()
    {
        var (code, output) = App.Run(TimeSpan.FromSeconds(60), "--headless", "--log-level", "chatty", "--max-seconds", "1");

        Assert.NotEqual(0, code);
        Assert.Contains("Unknown log level \"chatty\"", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Window_LaunchPage_ShowsTitleSceneAndLoadingBar()
    {
        var image = Shoot("launch.png", 0.7);

        // Rows count from the bottom. The sky at the top, grass at the bottom corners.
        var sky = image.GetPixel(640, 715);
        // Blue must be strong and also exceed red, so a white or grey blank page does not pass as
        // sky.
        Assert.True(sky.B > 200 && sky.B > sky.R, $"sky is {sky}");
        var grass = image.GetPixel(20, 10);
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass is {grass}");

        // The rainbow title across the top middle, the island's grass in the middle, the bar's ink outline low down.
        Assert.True(ScreenshotChecks.Count(image, 400, 560, 880, 700, c => ScreenshotChecks.Saturation(c) > 0.6f && c.R > 200) > 2000, "title not drawn");
        Assert.True(ScreenshotChecks.Count(image, 380, 200, 900, 300, c => c.G > 150 && c.G > c.R + 40 && c.G > c.B + 40) > 3000, "island not drawn");
        // The count is a floor well under the region's 60,000 pixels, since the outline covers
        // only part of it.
        Assert.True(ScreenshotChecks.Count(image, 400, 20, 1000, 120, c => c.R < 90 && c.G < 70 && c.B < 120) > 1500, "loading bar outline not drawn");
    }

    [WindowFact]
    public void Window_ChinaRegion_ShowsTheConsentDialogOverThePage()
    {
        // The dialog grows in over half a second of game time, which a loaded machine stretches: the page waits for
        // an answer, so the shot can be taken late.
        var image = Shoot("launch-cn.png", 2.0, "--region", "cn", "--language", "ChineseSimplified");

        // The shade darkens the sky at the top corners.
        var corner = image.GetPixel(1270, 710);
        // The unshaded sky must have blue over 200 in the launch page test, so a value under 150
        // here shows the shade is drawn.
        Assert.True(corner.B < 150, $"the corner is not shaded: {corner}");

        // The dialog's orange header band and cream body, and dark text on it.
        Assert.True(ScreenshotChecks.Count(image, 300, 480, 980, 590, c => c.R > 230 && c.G > 140 && c.G < 200 && c.B < 110) > 20000, "header band not drawn");
        Assert.True(ScreenshotChecks.Count(image, 300, 330, 980, 460, c => c.R < 110 && c.G < 90 && c.B < 140) > 1500, "consent text not drawn");

        // The green agree button on the right, the grey decline button on the left.
        Assert.True(ScreenshotChecks.Count(image, 680, 150, 900, 210, c => c.G > 180 && c.R < 150) > 3000, "agree button not drawn");
        Assert.True(ScreenshotChecks.Count(image, 380, 150, 600, 210, c => c.R > 210 && c.G > 210 && c.B > 220) > 3000, "decline button not drawn");
    }

    /// <summary>
    /// Takes one screenshot after the given number of seconds and returns it decoded; extra options
    /// go at the end of the command line.
    /// </summary>
    private Texture2D Shoot(string name, double after, params string[] extra)
    {
        var shot = Path.Combine(_folder, name);
        // The run lasts 0.6 seconds beyond the shot, so 2.0 gives a limit of 2.6. The invariant
        // culture keeps the decimal point on machines that write a comma.
        var seconds = (after + 0.6).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] args = ["--persistent-root", Path.Combine(_folder, "data-" + name), "--screenshot", shot, "--screenshot-after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--max-seconds", seconds, .. extra];
        var (code, output) = App.Run(TimeSpan.FromSeconds(60), args);
        // No scene is awaited here, so a run that uses up its seconds is expected to end with 0,
        // not 2.
        Assert.True(code == 0, output);
        var image = Texture2D.Decode(File.ReadAllBytes(shot), shot);
        Assert.NotNull(image);
        // The callers' pixel positions hold only for this size.
        Assert.Equal((1280, 720), (image!.Width, image.Height));
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        // Dispose deletes the original, so a copy is kept. It is made before the callers check any
        // pixel, so a picture that fails them can still be looked at.
        File.Copy(shot, Path.Combine(artefacts, name), overwrite: true);
        return image;
    }
}
