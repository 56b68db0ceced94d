/*
 * Checks the index arithmetic of ListRing, which turns a fractional position and a wanted index
 * into an unbounded item number lying ahead, behind or nearest, without needing an engine host.
 */
using Playhouse.Host.Kit.List;
using Xunit;

namespace Playhouse.Host.Tests.Kit.List;

/// <summary>
/// The rows use fractional, negative and beyond-one-lap positions. From 2.5, index 1 lies ahead at
/// 6 and behind at 1, and both wrap back to 1.
/// </summary>
public sealed class ListRingTests
{
    // Five items; k is the item number the content is at, t the index to bring into place.
    [Theory]
    [InlineData(0f, 3, 3f, -2f)]
    [InlineData(0f, 0, 0f, 0f)]
    [InlineData(2.5f, 1, 6f, 1f)]
    [InlineData(2.5f, 4, 4f, -1f)]
    [InlineData(-2.5f, 1, 1f, -4f)]
    [InlineData(7.5f, 2, 12f, 7f)]
    public void ForwardAndBackward_LandOnTheIndex_OnTheirSideOfThePosition(float k, int t, float forward, float backward)
    {
        var ring = new ListRing(5);

        Assert.Equal(forward, ring.Forward(k, t));
        Assert.Equal(backward, ring.Backward(k, t));
        Assert.Equal(t, ring.Wrap((int)forward));
        Assert.Equal(t, ring.Wrap((int)backward));
    }

    /// <summary>
    /// Laps extend the chosen direction: from 0.2, index 4 is nearer at -1, and two laps of five
    /// carry it on to -11.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1, 0, 1f)]
    [InlineData(2.5f, 4, 0, 4f)]
    [InlineData(0.2f, 4, 0, -1f)]
    [InlineData(0.2f, 4, 2, -11f)]
    [InlineData(3.2f, 3, 1, -2f)]
    public void Nearby_TakesTheShorterWay_PlusWholeLaps(float k, int t, int laps, float expected)
    {
        var ring = new ListRing(5);

        Assert.Equal(expected, ring.Nearby(k, t, ring.Laps(laps)));
    }

    [Theory]
    [InlineData(-1, 4)]
    [InlineData(-5, 0)]
    [InlineData(7, 2)]
    [InlineData(12, 2)]
    public void Wrap_GivesTheIndexWithinTheList(int i, int index) => Assert.Equal(index, new ListRing(5).Wrap(i));

    /// <summary>
    /// A remainder by zero would throw, so length 0 needs its own answer.
    /// </summary>
    [Fact]
    public void AnEmptyList_WrapsToZero_AndCountsNoLaps()
    {
        var ring = new ListRing(0);

        Assert.Equal(0, ring.Wrap(3));
        Assert.Equal(0, ring.Laps(4));
        Assert.Equal(0, new ListRing(5).Laps(-1));
    }
}
