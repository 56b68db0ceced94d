using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>A fact that needs an X display; skipped with a reason when none is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowFixture.HasDisplay)
        {
            Skip = "No DISPLAY is set, so the window cannot open. scripts/test starts Xvfb for these tests.";
        }
    }
}
