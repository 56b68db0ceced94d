/*
 * Pins Util.GetTimeString to the engine clock, which each test replaces with a fake one for the
 * length of a scope. The result is expected as decimal text, counting milliseconds since 1970 in
 * UTC.
 */
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class TimeTests
{
    /// <summary>
    /// Example: 59.9994999 s holds 999.4999 ms and rounds down to 999, while 59.9995 s holds 999.5
    /// ms and carries into the next year. That gives the same number as 0.4999 ms past midnight,
    /// which rounds down.
    /// </summary>
    public static TheoryData<string, string> Instants => new()
    {
        // instant (round-trip format), expected milliseconds since 1970
        { "1970-01-01T00:00:00.0000000+00:00", "0" },
        { "2026-12-31T23:59:59.9994999+00:00", "1798761599999" },
        { "2026-12-31T23:59:59.9995000+00:00", "1798761600000" }, // half a millisecond rounds up, across the year's end
        { "2027-01-01T00:00:00.0004999+00:00", "1798761600000" },
        { "2026-06-15T08:30:00.0000000+08:00", "1781483400000" }, // an offset is only another way to write the same instant
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void GetTimeString_ReadsTheEngineClock_RoundedToTheNearestMillisecond(string instant, string expected)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture));
        using (EngineClock.Use(clock))
        {
            Assert.Equal(expected, Util.GetTimeString());
        }
    }

    [Fact]
    public void GetTimeString_FollowsTheClockAcrossAMinuteWrap()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 9, 59, 59, 999, TimeSpan.Zero));
        using var scope = EngineClock.Use(clock);
        var before = long.Parse(Util.GetTimeString(), System.Globalization.CultureInfo.InvariantCulture);

        // From 9:59:59.999, two milliseconds lead to 10:00:00.001, so seconds, minutes and the
        // hour all change while the count must grow by just 2.
        clock.Advance(TimeSpan.FromMilliseconds(2));

        var after = long.Parse(Util.GetTimeString(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(2, after - before);
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 10, 0, 0, 1, TimeSpan.Zero), DateTimeOffset.FromUnixTimeMilliseconds(after));
    }
}
