using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>The app started where no window can open: it says so and exits, instead of crashing in the window system.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(":59997", "the X display \":59997\" cannot be reached")]
    [InlineData("", "DISPLAY is not set")]
    public void Start_WithoutAReachableDisplay_ExitsWithTheReasonAndAdvice(string display, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (exitCode, output) = App.Run(
            TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = display },
            "--max-seconds", "20");

        // 1 and not a crash signal's code (128 + signal) or the runtime's unhandled-exception abort.
        Assert.Equal(1, exitCode);
        Assert.Contains($"ERROR cannot open a window: no display ({reason}", output, StringComparison.Ordinal);
        Assert.Contains("; set DISPLAY or run under xvfb-run", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }
}
