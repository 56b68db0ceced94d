using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The sample content played with the keyboard only: from launch into a game and back to the main page, the consent
/// dialog, and Escape on the main page's dialogs and in a game.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly SampleRun _run = new("keys");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void KeyboardOnly_LaunchIntoGameAndBack()
    {
        var output = _run.Play("""
            until-scene MainApp_MainPage 40
            until-log "MainPage>> balloons (installed)" 5
            wait 1.2
            key tab
            until-focus Sound 2
            key tab
            key tab
            key tab
            key tab
            key shift-tab
            key tab
            until-focus Tile_balloons 2
            key enter
            until-scene MainApp_LoadingPage 10
            until-scene Balloons_Main 20
            until-log "\"balloons\" is on screen" 10
            key tab
            until-focus Home 2
            key space
            until-scene MainApp_MainPage 20
            exit 0
            """);

        Assert.Contains("EventSystem>> focus on Tile_balloons", output, StringComparison.Ordinal);
        Assert.Contains("Script>> exit 0", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_ClosesDialogsOnTheirCancelAnswer_AndLeavesAGameForTheMainPage()
    {
        var root = _run.CopyServerRoot();
        File.Delete(Path.Combine(SampleRun.VersionFolder(root), "shadows.zip"));
        File.Delete(Path.Combine(SampleRun.VersionFolder(root), "shadows.zip.txt"));
        var bubblesMeta = Path.Combine(SampleRun.VersionFolder(root), "bubbles.zip.txt");
        File.WriteAllText(bubblesMeta, File.ReadAllText(bubblesMeta).Split('|')[0] + "|900000000000000");

        // Nothing is focused: Escape still reaches the dialog in front. The delete question cancels to "Keep", the
        // one-button "too full" message to its "OK", the failed download's to "OK" (no new try); in the game it goes
        // home as the home button does.
        var output = _run.Play("""
            until-scene MainApp_MainPage 40
            until-log "MainPage>> balloons (installed)" 5
            wait 1.2
            tap Tile_balloons/Delete
            until-object Dialog/Box/Panel/No 5
            wait 0.5
            key escape
            until-gone Dialog/Box 2
            until-log "MainPage>> \"bubbles\" is a download of" 20
            tap Tile_bubbles/Download
            until-log "MainPage>> no room for \"bubbles\"" 5
            until-object Dialog/Box/Panel/Yes 5
            wait 0.5
            key escape
            until-gone Dialog/Box 2
            tap Tile_shadows/Download
            until-log "MainPage>> the download of \"shadows\" failed" 30
            until-object Dialog/Box/Panel/Yes 5
            wait 0.5
            key escape
            until-gone Dialog/Box 2
            wait 1
            tap Tile_balloons
            until-scene Balloons_Main 20
            until-log "\"balloons\" is on screen" 10
            key escape
            until-scene MainApp_MainPage 20
            exit 0
            """, args: ["--server-root", root]);

        Assert.DoesNotContain("MainPage>> \"balloons\" removed", output, StringComparison.Ordinal);
        _run.AssertListed("balloons.txt");
        Assert.Single(_run.Events.Named("download_start"));
        Assert.Contains("Script>> exit 0", output, StringComparison.Ordinal);
    }

    [Fact]
    public void KeyboardOnly_ConsentDialog_AgreeReachesTheMainPage()
    {
        var output = _run.Play("""
            until-object PolicyGate/container/yesBtn 30
            wait 1
            key tab
            until-focus privacyBtn 2
            key down
            key right
            until-focus yesBtn 2
            key enter
            until-gone PolicyGate/container 3
            until-scene MainApp_MainPage 40
            exit 0
            """, args: ["--region", "cn"]);

        Assert.Contains("EventSystem>> focus on yesBtn", output, StringComparison.Ordinal);
        Assert.Contains("Script>> exit 0", output, StringComparison.Ordinal);
    }
}
