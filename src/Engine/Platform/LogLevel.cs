namespace Playhouse.Engine.Platform;

/// <summary>Severity of a log message.</summary>
public enum LogLevel
{
    /// <summary>Step-by-step diagnostics of the managers; shown only when asked for.</summary>
    Debug,

    /// <summary>Ordinary output: what the app is doing.</summary>
    Info,

    /// <summary>Something unexpected that the system recovered from.</summary>
    Warning,

    /// <summary>A failure that ended an operation.</summary>
    Error,
}
