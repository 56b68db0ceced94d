namespace Playhouse.Startup;

/// <summary>How a run should end, as the run goes on: an exit asked for, and the code a time limit ends with.</summary>
internal sealed class RunState
{
    /// <summary>Set when something decided the run is over; the runner returns it after the frame.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The exit code when <c>--max-seconds</c> runs out.</summary>
    public int TimeLimitExitCode { get; set; }

    /// <summary>
    /// True while a play script plays: its taps and drags are the only pointer, so a real mouse resting over the
    /// window cannot move, press or release in the middle of them.
    /// </summary>
    public bool ScriptPlaying { get; set; }

    private readonly Queue<string> _screenshots = new();

    /// <summary>Ends the run after the current frame (the first request wins).</summary>
    public void RequestExit(int code) => ExitCode ??= code;

    /// <summary>Asks the window runner for a screenshot of the next drawn frame.</summary>
    public void RequestScreenshot(string file) => _screenshots.Enqueue(file);

    /// <summary>The next screenshot asked for, if any.</summary>
    public bool TryTakeScreenshot([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? file) => _screenshots.TryDequeue(out file);
}
