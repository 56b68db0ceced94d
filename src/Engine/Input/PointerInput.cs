using System.Numerics;
using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Input;

/// <summary>
/// Pointer input as game code reads it. The desktop backend (or a test) pushes <see cref="PointerSample"/>s
/// between frames; they take effect at the input phase of the next frame, where the UI event system turns
/// them into pointer events. State belongs to the current <see cref="EngineLoop"/> and starts fresh with a new one.
/// (Not named "Input": a class named after its own namespace would be hidden by it.)
/// </summary>
public static class PointerInput
{
    /// <summary>The latest position of the mouse or of any touch, in screen pixels from the bottom left.</summary>
    public static Vector2 Position => State.PrimaryPosition;

    /// <summary>
    /// Whether several touches are reported at once. When off, only the first finger down counts until it lifts;
    /// mouse pointers are not affected.
    /// </summary>
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    /// <summary>Number of touches pressed now.</summary>
    public static int TouchCount => State.TouchCount;

    /// <summary>Queues a sample for the next frame. Called by the backend, and by tests to inject input.</summary>
    public static void Push(PointerSample sample) => State.Push(sample);

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle) or, for 0, a touch is held.</summary>
    public static bool GetMouseButton(int button) => State.IsButtonHeld(ToButton(button));

    /// <summary>True in the frame the button was pressed.</summary>
    public static bool GetMouseButtonDown(int button) => State.WasButtonPressed(ToButton(button));

    /// <summary>True in the frame the button was released.</summary>
    public static bool GetMouseButtonUp(int button) => State.WasButtonReleased(ToButton(button));

    /// <summary>The pointer state of the current loop, created (and run at every input phase) on first use.</summary>
    internal static PointerState State => For(EngineLoop.CurrentOrThrow);

    /// <summary>The samples of the current frame of <paramref name="loop"/>, taken at the first ask of the frame.</summary>
    internal static IReadOnlyList<PointerSample> BeginFrame(EngineLoop loop) => For(loop).BeginFrame();

    internal static PointerState For(EngineLoop loop)
    {
        var context = loop.Context;
        if (context.Pointer is not { } state || state.Loop != loop)
        {
            state = new PointerState(loop);
            context.Pointer = state;
            loop.AddSystem(state);
        }

        return state;
    }

    private static PointerButton ToButton(int button) => button switch
    {
        0 => PointerButton.Left,
        1 => PointerButton.Right,
        2 => PointerButton.Middle,
        _ => throw new ArgumentOutOfRangeException(nameof(button), $"Mouse buttons are 0 (left), 1 (right) and 2 (middle); {button} was asked for."),
    };
}
