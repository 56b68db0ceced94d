using Playhouse.Engine.Context;

namespace Playhouse.Engine.Platform;

/// <summary>
/// The engine log. Every message goes to the registered sinks (console and the log file once the
/// application facade has started) and is raised through <see cref="MessageLogged"/>. Sinks and listeners
/// belong to the current <see cref="EngineContext"/>.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add => Sinks.MessageLogged += value;
        remove => Sinks.MessageLogged -= value;
    }

    private static LogSinks Sinks => EngineContext.Current.Log;

    /// <summary>Logs a diagnostic message, shown only at the debug level.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Logs an informational message.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a message with the given level.</summary>
    public static void Write(LogLevel level, string message) => Sinks.Write(level, message);

    /// <summary>Adds a sink; it receives every later message.</summary>
    public static void AddSink(ILogSink sink) => Sinks.Add(sink);

    /// <summary>Removes a sink added before.</summary>
    public static void RemoveSink(ILogSink sink) => Sinks.Remove(sink);
}
