/*
 * Passes each message to the registered sinks in the order they were added, then to the event's
 * listeners, all on the calling thread.
 */
namespace Playhouse.Engine.Platform;

/// <summary>The log sinks and listeners of one context, behind the <see cref="Log"/> facade. Thread safe.</summary>
internal sealed class LogSinks
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = [];

    public event Action<LogLevel, string>? MessageLogged;

    public void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (_gate)
        {
            // Copied so that sinks run outside the lock; one removed meanwhile may still get this
            // message.
            sinks = [.. _sinks];
        }

        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }

        MessageLogged?.Invoke(level, message);
    }

    public void Add(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void Remove(ILogSink sink)
    {
        lock (_gate)
        {
            // Drops one entry at most: a sink added twice needs two removals.
            _sinks.Remove(sink);
        }
    }
}
