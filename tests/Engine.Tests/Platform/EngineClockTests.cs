/*
 * Checks EngineClock against a fake time provider that moves only when told to. The tests place
 * the time one millisecond before a boundary, step over it and compare local time, UTC and Unix
 * milliseconds; the last one covers swapping the current clock and restoring it.
 */
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class EngineClockTests
{
    /// <summary>
    /// A fixed offset without daylight saving, independent of the machine's own zone data.
    /// </summary>
    private static readonly TimeZoneInfo Beijing = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");

    [Fact]
    public void LocalNow_CrossesMidnightWhileUtcStaysOnTheSameDay()
    {
        // 15:59:59.999 UTC is 23:59:59.999 at UTC+8, so one more millisecond starts 1 March
        // locally while UTC stays on the leap day.
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 2, 29, 15, 59, 59, 999, TimeSpan.Zero));
        time.SetLocalTimeZone(Beijing);
        var clock = new EngineClock(time);
        var before = clock.UnixTimeMilliseconds;
        Assert.Equal(new DateTime(2024, 2, 29), clock.LocalNow.Date);

        time.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal(new DateTime(2024, 3, 1), clock.LocalNow.Date);
        Assert.Equal(TimeSpan.FromHours(8), clock.LocalNow.Offset);
        Assert.Equal(new DateTime(2024, 2, 29), clock.UtcNow.UtcDateTime.Date);
        Assert.Equal(before + 1, clock.UnixTimeMilliseconds);
    }

    [Fact]
    public void UnixTimeMilliseconds_IsCountedFrom1970Utc_AcrossAMinuteWrap()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(1970, 1, 1, 0, 0, 59, 999, TimeSpan.Zero));
        var clock = new EngineClock(time);
        Assert.Equal(59_999, clock.UnixTimeMilliseconds);

        time.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal(60_000, clock.UnixTimeMilliseconds);
        Assert.Equal(1, clock.UtcNow.Minute);
        Assert.Equal(0, clock.UtcNow.Second);
    }

    [Fact]
    public void Use_MakesTheFakeClockCurrent_AndPutsThePreviousBack()
    {
        var original = EngineClock.Current;
        var time = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));

        // Disposing the result of Use restores the previous clock, so the replacement must stay
        // inside a using block.
        using (EngineClock.Use(time))
        {
            Assert.Same(time, EngineClock.Current.Provider);
            Assert.Equal(time.GetUtcNow().ToUnixTimeMilliseconds(), EngineClock.Current.UnixTimeMilliseconds);
        }

        Assert.Same(original, EngineClock.Current);
        Assert.Same(TimeProvider.System, original.Provider);
    }
}
