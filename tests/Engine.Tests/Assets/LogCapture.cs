using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Tests.Assets;

/// <summary>Collects the engine log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    /// <summary>The single line containing every fragment; fails the test when there is none.</summary>
    public string Single(params string[] fragments)
    {
        var matches = _lines.Where(l => fragments.All(f => l.Message.Contains(f, StringComparison.Ordinal))).ToList();
        Xunit.Assert.True(matches.Count == 1, $"Expected one log line with [{string.Join(" | ", fragments)}]; got:\n{string.Join("\n", Messages)}");
        return matches[0].Message;
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private void OnMessage(LogLevel level, string message) => _lines.Add((level, message));
}
