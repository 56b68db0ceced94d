/*
 * Carries the start-up choices as init-only values, so they stay fixed once built; an option left
 * unset keeps its default here, which is null for the nullable ones.
 */
namespace Playhouse.Startup;

/// <summary>The options the executable was started with.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// Passed on to the script runner, whose "shot" step then writes texts but requests no picture.
    /// </summary>
    public bool Headless { get; init; }

    public string? PersistentRoot { get; init; }

    public string? ShippedRoot { get; init; }

    public string? CacheRoot { get; init; }

    public string? Platform { get; init; }

    public string? Language { get; init; }

    public string? LogLevel { get; init; }

    public double? MaxSeconds { get; init; }

    public string? Screenshot { get; init; }

    public double ScreenshotAfter { get; init; } = 3;

    public string? Scene { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public string? Region { get; init; }

    public string? ExitAfterScene { get; init; }

    public string? ContentUrl { get; init; }

    public bool NoServer { get; init; }

    public string? ServerRoot { get; init; }

    /// <summary>
    /// Path of the play script; with null, PlayScripts.Start creates no runner.
    /// </summary>
    public string? Script { get; init; }
}
