using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>The sample content played with the keyboard only: from launch into a game and back to the main page.</summary>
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
}
