using System.Diagnostics;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Desktop;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;

namespace Playhouse.Startup;

/// <summary>Runs the loop in the desktop window: input in, one frame, the draw list out, sound, screenshots.</summary>
internal sealed class DesktopRunner(EngineLoop loop, AppOptions options, RunState state)
{
    private static readonly Color32 Backdrop = new(0x7F, 0xD3, 0xFF, 255);

    /// <summary>Runs until the window closes, quit is asked or the time limit; returns the exit code.</summary>
    public int Run()
    {
        using var window = DesktopWindow.Open(new DesktopWindowOptions { Width = options.WindowWidth, Height = options.WindowHeight });
        using var renderer = new RaylibRenderer(window);
        var input = new RaylibInput(window);
        var audio = RaylibAudioDevice.TryOpen();
        if (audio is not null)
        {
            AudioListener.Device = audio;
        }

        // The renderer is the one subscriber to GPU releases: it queues them and unloads at the start of its next frame,
        // on the thread that owns the GL context.
        try
        {
            return Loop(window, renderer, input);
        }
        finally
        {
            audio?.Dispose();
        }
    }

    private int Loop(DesktopWindow window, RaylibRenderer renderer, RaylibInput input)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var screenshotDone = options.Screenshot is null;
        while (!loop.QuitRequested && !window.CloseRequested)
        {
            if (options.MaxSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                return state.TimeLimitExitCode;
            }

            Screen.SetSize(window.Width, window.Height);
            loop.SetFocus(window.IsFocused);
            foreach (var sample in input.Poll())
            {
                if (!state.ScriptPlaying)
                {
                    PointerInput.Push(sample);
                }
            }

            foreach (var key in input.PollKeys())
            {
                if (!state.ScriptPlaying)
                {
                    EventSystem.For(loop).PushKey(key);
                }
            }

            var now = clock.Elapsed;
            loop.Tick((float)(now - last).TotalSeconds);
            last = now;

            window.BeginFrame(Backdrop);
            renderer.Render(loop.DrawList);
            if (!screenshotDone && clock.Elapsed.TotalSeconds >= options.ScreenshotAfter)
            {
                window.TakeScreenshot(options.Screenshot!);
                Log.Info($"Screenshot written to {options.Screenshot}");
                screenshotDone = true;
            }

            while (state.TryTakeScreenshot(out var file))
            {
                window.TakeScreenshot(file);
                Log.Info($"Screenshot written to {file}");
            }

            window.EndFrame();
            if (state.ExitCode is { } code)
            {
                return code;
            }
        }

        return 0;
    }
}
