using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>A theory that opens the app's window; skipped with a reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!App.HasDisplay)
        {
            Skip = "No DISPLAY is set, so the window cannot open. scripts/test starts Xvfb for these tests.";
        }
    }
}
