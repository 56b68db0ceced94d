namespace Playhouse.Engine.Platform;

/// <summary>
/// Writes log lines to the console: debug and information lines to standard output, warnings and errors to standard error.
/// With a <see cref="LogLineQueue"/> the lines are written on its thread in the order they were logged, so the caller
/// does not wait for the console; a warning or an error waits until it and everything before it is written, so the
/// last lines before a crash are on the console. Thread safe.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly LogLineQueue? queue;

    /// <summary>Creates a sink over the process's console streams, written through <paramref name="queue"/> when one is given.</summary>
    public ConsoleLogSink(LogLineQueue? queue = null)
        : this(Console.Out, Console.Error, queue)
    {
    }

    /// <summary>Creates a sink over the given writers (tests pass their own), written through <paramref name="queue"/> when one is given.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error, LogLineQueue? queue = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        this.output = output;
        this.error = error;
        this.queue = queue;
    }

    /// <summary>Messages below this level are dropped; everything is written unless set.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var line = LogLineFormat.Format(level, message);
        var writer = level <= LogLevel.Info ? output : error;
        if (queue is not null)
        {
            queue.Enqueue(writer, line);
            if (level > LogLevel.Info)
            {
                queue.Flush();
            }

            return;
        }

        lock (gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }
}
