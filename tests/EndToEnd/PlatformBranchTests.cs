/*
 * Runs the app on the desktop once as Android and once as iOS, chosen by --platform, with one play
 * script for both. The script downloads shadows, then opens the already installed balloons and
 * pops one. SampleRun.Play asserts exit code 0 and returns the log; the checks after it read that
 * log, the analytics events and the persistent root, so they must follow the run.
 */
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>The Android and iOS branches of the system, run on the desktop with the sample content.</summary>
public sealed class PlatformBranchTests : IDisposable
{
    private readonly SampleRun _run = new("platform");

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("android")]
    [InlineData("ios")]
    public void PlatformBranch_ReachesTheMainPage_DownloadsAndPlaysASubApp(string platform)
    {
        // The script first waits for the line that calls shadows not installed, so the later "is
        // installed" can only come from the tap on Download.
        var output = _run.Play(
            """
            until-scene MainApp_MainPage 40
            until-log "MainPage>> balloons (installed), shadows (not installed)" 5
            tap Tile_shadows/Download
            until-log "MainPage>> \"shadows\" is installed" 30
            tap Tile_balloons
            until-scene Balloons_Main 20
            until-log "LoadingPage>> \"balloons\" is on screen" 10
            tap Balloon
            until-log "Balloons>> pop 1" 5
            exit 0
            """,
            args: ["--platform", platform]);

        Assert.Contains("platform " + (platform == "ios" ? "IPhonePlayer" : "Android"), output, StringComparison.Ordinal);
        Assert.Contains("LoadDll: game code module loaded", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Frame task on", output, StringComparison.Ordinal);
        // The platform name is the first folder of the request, so a branch that fetched the other
        // platform's package would fail.
        Assert.Contains($"ContentServer>> GET /{platform}/test/1/shadows.zip", output, StringComparison.Ordinal);
        Assert.Equal("success", _run.Events.Last("resource_loading_finish")["mainapptxt"]);
        // Compares the MD5 of each listed file on disk with its entry, so a partly unpacked or
        // altered file is caught too.
        _run.AssertListed("mainapp.txt");
        _run.AssertListed("shadows.txt");
        if (platform == "android")
        {
            Assert.Contains("desktop stand-in of the host activity", output, StringComparison.Ordinal);
        }
        else
        {
            // The iOS layout ships plain folders: the host's content is copied, not unpacked from packages.
            Assert.True(File.Exists(Path.Combine(_run.Root, "bytes", "Assembly-Gamecode.dll.bytes")));
            Assert.False(File.Exists(Path.Combine(_run.Root, "mainapp.zip")));
        }
    }
}
