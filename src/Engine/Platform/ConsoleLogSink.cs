namespace Playhouse.Engine.Platform;

/// <summary>
/// Writes log lines to the console: information to standard output, warnings and errors to standard error.
/// Thread safe.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly TextWriter output;
    private readonly TextWriter error;

    /// <summary>Creates a sink over the process's console streams.</summary>
    public ConsoleLogSink()
        : this(Console.Out, Console.Error)
    {
    }

    /// <summary>Creates a sink over the given writers (tests pass their own).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        this.output = output;
        this.error = error;
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        var line = LogLineFormat.Format(level, message);
        var writer = level == LogLevel.Info ? output : error;
        lock (gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }
}
