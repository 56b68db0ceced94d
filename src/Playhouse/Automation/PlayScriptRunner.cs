/*
 * Turns the steps of a loaded script into engine input, waits and requests on the shared RunState.
 * The loop calls Run once a frame; it first drains captured log lines, then sends at most one
 * queued pointer sample, and only with that queue empty hands the current step to Play. Play
 * returns true when a step is complete and false to be asked again next frame, so nothing here
 * blocks the loop. Steps that cannot succeed throw ScriptStepException, which Run turns into Fail.
 * Dispose must be called to detach the log handler that the constructor attaches.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.UI;
using Playhouse.Startup;

namespace Playhouse.Automation;

/// <summary>
/// Plays a <see cref="PlayScript"/> inside the loop: one step at a time, pointer samples pushed as a player's
/// mouse would make them (before the frame's input is read), screenshots asked of the window runner, and the
/// run ended on "exit" or when a wait runs out (exit code 3).
/// </summary>
internal sealed class PlayScriptRunner : ILoopSystem, IDisposable
{
    /// <summary>Exit code of a run whose script failed.</summary>
    public const int FailedExitCode = 3;

    /// <summary>
    /// Seconds an "until-" step waits when it has no second argument of its own.
    /// </summary>
    private const double DefaultWait = 30;
    private const double ObjectWait = 10;
    private readonly PlayScript _script;
    private readonly RunState _state;
    private readonly bool _headless;
    /// <summary>
    /// Capture fills this queue, possibly from other threads that log; Run moves the lines to
    /// _seen, so the list is touched only from Run.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Never cleared: "until-log" is also met by a line logged before that step began.
    /// </summary>
    private readonly List<string> _seen = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Samples for coming frames, sent one per Run call so that the input code sees each phase in a
    /// frame of its own. No step is played while any are left.
    /// </summary>
    private readonly Queue<PointerSample> _pointer = new();
    private int _index;
    private double _stepStarted;
    /// <summary>
    /// False until the current step is first tried; it keeps _stepStarted from being reset on the
    /// later frames of a waiting step.
    /// </summary>
    private bool _stepBegun;
    /// <summary>
    /// Non-null only between the first and last frame of a "drag" step.
    /// </summary>
    private Drag? _drag;
    private bool _finished;

    public PlayScriptRunner(PlayScript script, RunState state, bool headless)
    {
        _script = script;
        _state = state;
        _headless = headless;
        // Subscribed before the first message below, so that line is captured too.
        Log.MessageLogged += Capture;
        state.ScriptPlaying = true;
        Log.Info($"Script>> playing {script.Source} ({script.Steps.Count} steps)");
    }

    /// <inheritdoc />
    public LoopPhase Phase => LoopPhase.MainThreadPosts;

    /// <inheritdoc />
    public void Run(EngineLoop loop)
    {
        while (_log.TryDequeue(out var line))
        {
            _seen.Add(line);
        }

        // A tap played in frame N sends hover, down and up in frames N+1 to N+3, and the next step
        // starts in N+4.
        if (_pointer.TryDequeue(out var sample))
        {
            PointerInput.Push(sample);
            return;
        }

        if (_finished || _state.ExitCode is not null)
        {
            // The player's own pointer comes back once the script is over.
            _state.ScriptPlaying = false;
            return;
        }

        // Several instant steps may run in one frame; a step that waits returns.
        for (var guard = 0; guard < 64 && _index < _script.Steps.Count && _pointer.Count == 0; guard++)
        {
            var step = _script.Steps[_index];
            if (!_stepBegun)
            {
                _stepBegun = true;
                _stepStarted = _clock.Elapsed.TotalSeconds;
            }

            bool done;
            try
            {
                done = Play(step);
            }
            catch (ScriptStepException ex)
            {
                // The index stays on the failed step; Fail sets _finished, which stops later calls
                // above before they reach a step.
                Fail(step, ex.Message);
                return;
            }

            // _index and _stepBegun stay as they are, so the same step is tried again next frame
            // with its clock still running.
            if (!done)
            {
                return;
            }

            Log.Info("Script>> " + step);
            _index++;
            _stepBegun = false;
        }

        // "exit" has already set _finished, so a script ending that way does not log "done".
        if (_index >= _script.Steps.Count && !_finished)
        {
            _finished = true;
            Log.Info("Script>> done");
        }
    }

    /// <inheritdoc />
    public void Dispose() => Log.MessageLogged -= Capture;

    /// <summary>
    /// Real seconds since the current step was first tried, taken from the stopwatch and not from
    /// the engine's time.
    /// </summary>
    private double Elapsed => _clock.Elapsed.TotalSeconds - _stepStarted;

    private bool Play(PlayScriptStep step)
    {
        var a = step.Args;
        switch (step.Command)
        {
            case "wait":
                return Elapsed >= PlayScript.Number(a[0]);
            case "until-scene":
                return Until(step, SceneManager.ActiveScene.Name == a[0], a, "the scene is " + SceneManager.ActiveScene.Name);
            case "until-object":
                return Until(step, Find(a[0]) is not null, a, "no active object " + a[0]);
            case "until-gone":
                return Until(step, Find(a[0]) is null, a, a[0] + " is still there");
            case "until-log":
                return Until(step, _seen.Any(l => l.Contains(a[0], StringComparison.Ordinal)), a, "no such log line");
            case "tap":
                // Present allows for an object that is not there yet; Centre then looks it up
                // again and also rejects one without a rectangle.
                if (!Present(a[0]))
                {
                    return false;
                }

                var at = Centre(a[0]);
                _pointer.Enqueue(PointerSample.Mouse(at, PointerPhase.Hover));
                _pointer.Enqueue(PointerSample.Mouse(at, PointerPhase.Down));
                _pointer.Enqueue(PointerSample.Mouse(at, PointerPhase.Up));
                return true;
            case "drag":
                return Dragging(a);
            case "key":
                // The name must be one that KeyNamed knows, because the result is unwrapped
                // without a check.
                EventSystem.For(EngineLoop.CurrentOrThrow).PushKey(PlayScript.KeyNamed(a[0])!.Value);
                return true;
            case "until-focus":
                var focused = EventSystem.For(EngineLoop.CurrentOrThrow).Focused;
                // The null test matters: with no focus and no object of that name, both sides
                // would be null and compare equal.
                return Until(step, focused is not null && focused == Find(a[0]), a, "the focus is on " + (focused?.Name ?? "nothing"));
            case "shot":
                var file = Path.GetFullPath(a[0]);
                // Done before the headless check, so a headless run still leaves the texts to
                // compare.
                WriteTextsOfThisFrame(file);
                if (_headless)
                {
                    Log.Warning($"Script>> no screenshot {file} in a headless run");
                }
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    _state.RequestScreenshot(file);
                }

                return true;
            case "exit":
                // The cast drops any fraction: "exit 2.7" ends with code 2.
                var code = a.Count == 0 ? 0 : (int)PlayScript.Number(a[0]);
                Log.Info($"Script>> exit {code.ToString(CultureInfo.InvariantCulture)}");
                _state.RequestExit(code);
                _finished = true;
                return true;
            default:
                throw new ScriptStepException("unknown step");
        }
    }

    // The texts drawn in the frame the screenshot is taken of: this one, once it has drawn.
    private static void WriteTextsOfThisFrame(string shot)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var loop = EngineLoop.CurrentOrThrow;
        void Write(EngineLoop drawn)
        {
            // Detached before writing, so the handler runs for one frame only, even if the write
            // throws.
            drawn.FrameEnded -= Write;
            ShotTexts.Write(shot, drawn.DrawList);
        }

        loop.FrameEnded += Write;
    }

    /// <summary>
    /// The condition is tested before the time, so one that comes true in a late frame still
    /// passes. With "until-scene Menu 5" the step fails in the first frame where the scene differs
    /// and more than 5 seconds have passed.
    /// </summary>
    private bool Until(PlayScriptStep step, bool condition, IReadOnlyList<string> args, string state)
    {
        if (condition)
        {
            return true;
        }

        var limit = args.Count > 1 ? PlayScript.Number(args[1]) : DefaultWait;
        if (Elapsed > limit)
        {
            throw new ScriptStepException($"still waiting after {limit.ToString(CultureInfo.InvariantCulture)} s ({state})");
        }

        return false;
    }

    /// <summary>
    /// Spreads one drag over many frames. The first successful call fixes both end points, pushes
    /// the hover and queues the press; Run sends the press next frame, and the calls after that
    /// push held samples until the time is up.
    /// </summary>
    private bool Dragging(IReadOnlyList<string> args)
    {
        if (_drag is null)
        {
            if (!Present(args[0]) || !Present(args[1]))
            {
                return false;
            }

            var from = Centre(args[0]);
            var to = Centre(args[1]);
            var seconds = args.Count > 2 ? PlayScript.Number(args[2]) : 0.4;
            // Both points are taken once, so an object that moves during the drag is not followed.
            // The time starts at the hover, which means the frame of the press counts towards it.
            _drag = new Drag(from, to, seconds, _clock.Elapsed.TotalSeconds);
            PointerInput.Push(PointerSample.Mouse(from, PointerPhase.Hover));
            _pointer.Enqueue(PointerSample.Mouse(from, PointerPhase.Down));
            return false;
        }

        // Share of the way covered, capped at 1: a 0.4 s drag is at 0.25 after 0.1 s. Zero or
        // negative seconds jump straight to the end instead of dividing by zero.
        var t = _drag.Seconds <= 0 ? 1 : Math.Min(1, (_clock.Elapsed.TotalSeconds - _drag.Started) / _drag.Seconds);
        var position = Vector2.Lerp(_drag.From, _drag.To, (float)t);
        if (t < 1)
        {
            PointerInput.Push(PointerSample.Mouse(position, PointerPhase.Held));
            return false;
        }

        // Holds at the exact target for one frame before the release, so the drop happens where
        // the drag arrived.
        PointerInput.Push(PointerSample.Mouse(_drag.To, PointerPhase.Held));
        _pointer.Enqueue(PointerSample.Mouse(_drag.To, PointerPhase.Up));
        _drag = null;
        return true;
    }

    // A tap or drag waits a little for its object, which a scene may make a frame or two after it loads.
    private bool Present(string path)
    {
        if (Find(path) is not null)
        {
            return true;
        }

        // Elapsed belongs to the step, so the two objects of a drag share these 10 seconds.
        if (Elapsed > ObjectWait)
        {
            throw new ScriptStepException($"no active object {path} after {ObjectWait.ToString(CultureInfo.InvariantCulture)} s");
        }

        return false;
    }

    // The middle of an object's rectangle in screen pixels (origin bottom left), where a finger would go.
    private static Vector2 Centre(string path)
    {
        var obj = Find(path) ?? throw new ScriptStepException($"no active object {path}");
        if (obj.RectTransform is not { } rect)
        {
            throw new ScriptStepException($"{path} is not a UI object");
        }

        return Middle(rect);
    }

    // The first active object named like the path's first part, then its children by name. Where several match (a
    // scrolling strip shows one item in several cells), one that a finger can reach wins: its middle on the screen
    // and inside every clipping rectangle above it.
    private static SceneObject? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // A path without any name, such as "/", matches nothing.
        if (parts.Length == 0)
        {
            return null;
        }

        SceneObject? first = null;
        foreach (var t in SceneObject.FindAll<Transform>())
        {
            if (t.SceneObject.Name != parts[0])
            {
                continue;
            }

            // For "Menu/List/Item", t is an object named Menu and the rest, "List/Item", is looked
            // up below it.
            var found = parts.Length == 1 ? t : t.Find(string.Join('/', parts.Skip(1)));
            if (found is not null && found.SceneObject.ActiveInHierarchy)
            {
                if (Reachable(found.SceneObject))
                {
                    return found.SceneObject;
                }

                // Remembers the first active match as a fallback: if none is reachable, an object
                // off the screen is still found, and "until-object" is met by it.
                first ??= found.SceneObject;
            }
        }

        return first;
    }

    private static bool Reachable(SceneObject obj)
    {
        // Without a rectangle there is no position to test, so the object counts as reachable and
        // wins at once.
        if (obj.RectTransform is not { } rect)
        {
            return true;
        }

        var middle = Middle(rect);
        if (middle.X < 0 || middle.Y < 0 || middle.X > Screen.Width || middle.Y > Screen.Height)
        {
            return false;
        }

        // Starts at the parent: a mask on the object itself does not count.
        for (var parent = rect.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent is RectTransform clip && parent.SceneObject.GetComponent<Engine.UI.RectMask2D>() is { IsActiveAndEnabled: true })
            {
                // Compares with the upright box around the mask's corners, so for a rotated mask
                // the tested area is larger than the mask.
                var corners = clip.GetWorldCorners();
                var minX = corners.Min(c => c.X);
                var maxX = corners.Max(c => c.X);
                var minY = corners.Min(c => c.Y);
                var maxY = corners.Max(c => c.Y);
                if (middle.X < minX || middle.X > maxX || middle.Y < minY || middle.Y > maxY)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Averages the corners, which gives the middle whatever the pivot or rotation. Corners (0,0),
    /// (0,40), (100,40) and (100,0) sum to (200,80), giving (50,20).
    /// </summary>
    private static Vector2 Middle(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var sum = corners.Aggregate(Vector3.Zero, (s, c) => s + c);
        return new Vector2(sum.X / corners.Length, sum.Y / corners.Length);
    }

    private void Fail(PlayScriptStep step, string why)
    {
        Log.Error($"Script>> {_script.Source} {step}: {why}");
        _finished = true;
        _state.RequestExit(FailedExitCode);
    }

    private void Capture(LogLevel level, string message) => _log.Enqueue(message);

    /// <summary>
    /// From and To are screen pixels; Started is a reading of _clock, not of the step's Elapsed.
    /// </summary>
    private sealed record Drag(Vector2 From, Vector2 To, double Seconds, double Started);

    private sealed class ScriptStepException(string message) : Exception(message);
}
