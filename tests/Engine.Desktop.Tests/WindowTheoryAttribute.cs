using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>A theory that needs an X display; skipped with a reason when none is set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFixture.HasDisplay)
        {
            Skip = "No DISPLAY is set, so the window cannot open. scripts/test starts Xvfb for these tests.";
        }
    }
}
