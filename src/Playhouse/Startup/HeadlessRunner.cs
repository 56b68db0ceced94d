using System.Diagnostics;
using Playhouse.Engine.Loop;

namespace Playhouse.Startup;

/// <summary>Runs the loop without a window at about 60 frames a second on the real clock.</summary>
internal sealed class HeadlessRunner(EngineLoop loop, double? maxSeconds, RunState state)
{
    private static readonly TimeSpan FrameBudget = TimeSpan.FromSeconds(1d / 60d);

    /// <summary>Runs until quit or the time limit; returns the exit code.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!loop.QuitRequested)
        {
            if (maxSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                return state.TimeLimitExitCode;
            }

            if (state.ExitCode is { } code)
            {
                return code;
            }

            var now = clock.Elapsed;
            loop.Tick((float)(now - last).TotalSeconds);
            last = now;
            var spare = FrameBudget - (clock.Elapsed - now);
            if (spare > TimeSpan.Zero)
            {
                Thread.Sleep(spare);
            }
        }

        return 0;
    }
}
