/*
 * Checks that Exists can be asked of a null reference as well as a destroyed object, and answers
 * false for both.
 */
using Playhouse.Engine.Core;
using Xunit;

namespace Playhouse.Engine.Tests;

public sealed class SmokeTests
{
    private sealed class Probe : EngineObject;

    [Fact]
    public void Exists_NullOrDestroyed_IsFalse()
    {
        Probe? none = null;
        var probe = new Probe();
        Assert.False(none.Exists());
        Assert.True(probe.Exists());
        probe.MarkDestroyed();
        Assert.False(probe.Exists());
    }
}
