namespace Playhouse.Engine.Platform;

/// <summary>Severity of a log message.</summary>
public enum LogLevel
{
    /// <summary>Ordinary diagnostic output.</summary>
    Info,

    /// <summary>Something unexpected that the system recovered from.</summary>
    Warning,

    /// <summary>A failure that ended an operation.</summary>
    Error,
}
