namespace Playhouse.Engine.Desktop;

/// <summary>
/// Thrown by <see cref="DesktopWindow.Open"/> when no window can be opened because there is no usable display.
/// The message says why and what to do; the app reports it and exits instead of crashing in the window system.
/// </summary>
public sealed class WindowUnavailableException : Exception
{
    /// <summary>Creates the exception for a reason such as "DISPLAY is not set".</summary>
    public WindowUnavailableException(string reason)
        : base($"cannot open a window: no display ({reason}); set DISPLAY or run under xvfb-run")
    {
        Reason = reason;
    }

    /// <summary>What is missing, without the advice.</summary>
    public string Reason { get; }
}
