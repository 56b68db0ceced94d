/*
 * Subscribes to the static Log.MessageLogged event until disposed, so a test should hold it in a
 * using.
 */
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Tests.Platform;

/// <summary>Collects every message logged while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Also serves as the lock, since messages can arrive from other threads.
    /// </summary>
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (entries)
            {
                // Returns a copy, so callers can enumerate while logging continues.
                return [.. entries];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private void OnMessage(LogLevel level, string message)
    {
        lock (entries)
        {
            entries.Add((level, message));
        }
    }
}
