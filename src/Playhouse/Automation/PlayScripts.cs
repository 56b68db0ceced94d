using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Startup;

namespace Playhouse.Automation;

/// <summary>Starts the play script of <c>--script</c>, if one was given.</summary>
internal static class PlayScripts
{
    /// <summary>The running script, or null; a script that cannot be read is logged and the run ends with code 3.</summary>
    public static PlayScriptRunner? Start(AppOptions options, EngineLoop loop, RunState state)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(state);
        if (options.Script is not { } file)
        {
            return null;
        }

        PlayScript script;
        try
        {
            script = PlayScript.Load(file);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Script>> {file} cannot be played: {ex.Message}");
            state.RequestExit(PlayScriptRunner.FailedExitCode);
            return null;
        }

        var runner = new PlayScriptRunner(script, state, options.Headless);
        loop.AddSystem(runner);
        return runner;
    }
}
