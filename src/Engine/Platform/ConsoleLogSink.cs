namespace Playhouse.Engine.Platform;

/// <summary>
/// Writes log lines to the console: debug and information lines to standard output, warnings and errors to standard error.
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
        lock (gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }
}
