using System.Globalization;

namespace Playhouse.Engine.Platform;

/// <summary>The one shape of a log line: local time stamp, level, message.</summary>
internal static class LogLineFormat
{
    /// <summary>Formats a line stamped with the engine clock's local time.</summary>
    public static string Format(LogLevel level, string message) => Format(EngineClock.Current.LocalNow, level, message);

    /// <summary>Formats a line, e.g. "2024-03-01 23:59:59.500 WARN  disk almost full".</summary>
    public static string Format(DateTimeOffset localTime, LogLevel level, string message)
    {
        var stamp = localTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        return $"{stamp} {LevelName(level)} {message}";
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };
}
