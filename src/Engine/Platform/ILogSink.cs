namespace Playhouse.Engine.Platform;

/// <summary>A destination for log messages. Implementations must be thread safe.</summary>
public interface ILogSink
{
    /// <summary>Writes one message.</summary>
    void Write(LogLevel level, string message);
}
