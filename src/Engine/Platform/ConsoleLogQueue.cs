namespace Playhouse.Engine.Platform;

/// <summary>
/// The console's <see cref="LogLineQueue"/> as the application owns it: what is queued is written out when the
/// process ends (<see cref="AppDomain.ProcessExit"/>) or dies of an unhandled exception, and when it is disposed.
/// </summary>
internal sealed class ConsoleLogQueue : IDisposable
{
    // An exit does not wait longer than this for a console nobody reads.
    private static readonly TimeSpan ExitFlushLimit = TimeSpan.FromSeconds(2);

    public ConsoleLogQueue()
    {
        AppDomain.CurrentDomain.ProcessExit += OnProcessEnding;
        AppDomain.CurrentDomain.UnhandledException += OnProcessEnding;
    }

    public LogLineQueue Lines { get; } = new();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessEnding;
        AppDomain.CurrentDomain.UnhandledException -= OnProcessEnding;
        Lines.Dispose();
    }

    private void OnProcessEnding(object? sender, EventArgs e) => Lines.Flush(ExitFlushLimit);
}
