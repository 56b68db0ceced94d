/*
 * Collects log lines by subscribing to the static Log.MessageLogged event until Dispose, so an
 * instance left undisposed would stay subscribed and go on collecting.
 */
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Tests.Foundation.Util;

/// <summary>The log lines raised while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture() => Log.MessageLogged += OnLogged;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                // Copied under the lock, so a test can enumerate the result while another thread
                // is still logging.
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> Messages(LogLevel level) => [.. Lines.Where(l => l.Level == level).Select(l => l.Message)];

    public void Dispose() => Log.MessageLogged -= OnLogged;

    private void OnLogged(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }
}
