namespace Playhouse.Startup;

/// <summary>How a run should end, as the run goes on: an exit asked for, and the code a time limit ends with.</summary>
internal sealed class RunState
{
    /// <summary>Set when something decided the run is over; the runner returns it after the frame.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The exit code when <c>--max-seconds</c> runs out.</summary>
    public int TimeLimitExitCode { get; set; }

    /// <summary>Ends the run after the current frame (the first request wins).</summary>
    public void RequestExit(int code) => ExitCode ??= code;
}
