namespace Playhouse.Engine.Loop;

/// <summary>Frame time of the current loop, as game code reads it.</summary>
public static class Time
{
    private static EngineLoop? Loop => EngineLoop.Current;

    /// <summary>Scaled seconds since the loop started (the fixed time inside a physics step).</summary>
    public static float time => (float)(Loop?.Time ?? 0d);

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public static float deltaTime => Loop?.DeltaTime ?? 0f;

    /// <summary>Real seconds since the loop started.</summary>
    public static float unscaledTime => (float)(Loop?.UnscaledTime ?? 0d);

    /// <summary>Real seconds of this frame.</summary>
    public static float unscaledDeltaTime => Loop?.UnscaledDeltaTime ?? 0f;

    /// <summary>Real seconds since the loop started, read at the moment of the call in a window, and the virtual clock headless.</summary>
    public static float realtimeSinceStartup => (float)(Loop?.RealtimeSinceStartup ?? 0d);

    /// <summary>Factor applied to scaled time; 0 pauses it.</summary>
    public static float timeScale
    {
        get => Loop?.TimeScale ?? 1f;
        set
        {
            if (Loop is { } loop)
            {
                loop.TimeScale = value;
            }
        }
    }

    /// <summary>Number of frames begun so far.</summary>
    public static int frameCount => Loop?.FrameCount ?? 0;

    /// <summary>Length of a physics step in seconds.</summary>
    public static float fixedDeltaTime => EngineLoop.FixedDeltaTime;
}
