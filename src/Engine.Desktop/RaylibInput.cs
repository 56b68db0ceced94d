using System.Numerics;
using Playhouse.Engine.Input;
using Raylib_cs;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Reads the mouse and touch points from Raylib once per frame and reports them as
/// <see cref="PointerSample"/>s in engine screen coordinates (bottom-left origin). The mouse is
/// reported while the cursor is over the window or its primary button is involved; touches while
/// a finger is down and once more when it lifts. Raylib polls input in the window's EndFrame, so
/// <see cref="Poll"/> belongs at the start of the next frame.
/// </summary>
public sealed class RaylibInput
{
    private readonly DesktopWindow window;
    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape),
    ];

    private static readonly (GamepadButton Raylib, Key Key)[] PadMap =
    [
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down), (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right), (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape),
    ];

    private readonly List<PointerSample> samples = [];
    private readonly List<Key> keys = [];
    private readonly TouchTracker touches = new();
    private (int Id, Vector2 Position)[] touchPoints = new (int, Vector2)[10];
    private bool mouseInside;

    /// <summary>Creates the input reader for an open window.</summary>
    public RaylibInput(DesktopWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
    }

    /// <summary>The samples of the last <see cref="Poll"/>.</summary>
    public IReadOnlyList<PointerSample> Samples => samples;

    /// <summary>The keys and controller buttons pressed since the last call (arrows repeat while held); the list is reused.</summary>
    public IReadOnlyList<Key> PollKeys()
    {
        ObjectDisposedException.ThrowIf(!window.IsOpen, window);
        keys.Clear();
        foreach (var (raylib, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylib) || (key <= Key.Right && Raylib.IsKeyPressedRepeat(raylib)))
            {
                keys.Add(key);
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            keys.Add(shift ? Key.ShiftTab : Key.Tab);
        }

        for (var pad = 0; pad < 4 && Raylib.IsGamepadAvailable(pad); pad++)
        {
            foreach (var (raylib, key) in PadMap)
            {
                if (Raylib.IsGamepadButtonPressed(pad, raylib))
                {
                    keys.Add(key);
                }
            }
        }

        return keys;
    }

    /// <summary>Reads this frame's pointers; the list is reused by the next call.</summary>
    public IReadOnlyList<PointerSample> Poll()
    {
        ObjectDisposedException.ThrowIf(!window.IsOpen, window);
        samples.Clear();
        float height = window.Height;
        var mouse = WindowCoordinates.ToScreen(Raylib.GetMousePosition(), height);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var wheel = Raylib.GetMouseWheelMoveV();
        var inside = Raylib.IsCursorOnScreen();
        if (inside || pressed || released || held || wheel != Vector2.Zero)
        {
            var phase = pressed ? PointerPhase.Down : released ? PointerPhase.Up : held ? PointerPhase.Held : PointerPhase.Hover;
            samples.Add(new PointerSample(PointerSample.MouseLeftId, mouse, phase, PointerButton.Left, wheel));
        }
        else if (mouseInside)
        {
            // The cursor left the window: hovered elements hear of it once.
            samples.Add(PointerSample.Mouse(mouse, PointerPhase.Leave));
        }

        mouseInside = inside;

        var count = Math.Max(0, Raylib.GetTouchPointCount());
        if (touchPoints.Length < count)
        {
            touchPoints = new (int, Vector2)[count];
        }

        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var position = WindowCoordinates.ToScreen(Raylib.GetTouchPosition(i), height);

            // On the desktop Raylib mirrors the held mouse as touch point 0; that one is already the mouse.
            if (held && count == 1 && Vector2.DistanceSquared(position, mouse) < 1f)
            {
                continue;
            }

            touchPoints[kept++] = (Raylib.GetTouchPointId(i), position);
        }

        touches.Update(touchPoints.AsSpan(0, kept), samples);
        return samples;
    }
}
