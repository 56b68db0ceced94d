/*
 * Checks the random source: its bounds, its repeatability from a seed, and the shared instance
 * that the engine context supplies. Seeds are fixed, so the draws are the same on each run and the
 * statistical checks cannot fail by chance from one run to the next.
 */
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class RandomSourceTests
{
    [Fact]
    public void SameSeed_GivesTheSameSequence()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        var c = new RandomSource(4321);

        var first = Enumerable.Range(0, 20).Select(_ => a.Next(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Next(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.Next(0, 1000)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Next_StaysInsideItsBounds_AndReachesBothEnds(int min, int max)
    {
        var random = new RandomSource(7);
        var draws = Enumerable.Range(0, 2000).Select(_ => random.Next(min, max)).ToArray();

        // The upper bound is exclusive, except that equal bounds return that one value.
        Assert.All(draws, v => Assert.True(v >= min && (v < max || min == max), $"{v} outside [{min}, {max})"));
        // The cast avoids overflow: for the full int range the difference would wrap to -1 and
        // wrongly select the check for small ranges.
        if ((long)max - min <= 10)
        {
            // For -3 and 3 the largest draw is 2. For 5 and 5, max - 1 would be 4, so Math.Max
            // lifts it back to 5.
            Assert.Equal(Math.Max(min, max - 1), draws.Max());
            Assert.Equal(min, draws.Min());
        }
    }

    [Fact]
    public void Next_LowerBoundAboveUpper_ThrowsSayingSo()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new RandomSource(1).Next(5, 2));
        Assert.Contains("above the upper bound", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NextFloat_IsBelowOne_AndSpreadsOverTheRange()
    {
        var random = new RandomSource(99);
        var draws = Enumerable.Range(0, 5000).Select(_ => random.NextFloat()).ToArray();
        // The upper limit is the largest float below 1.
        Assert.All(draws, v => Assert.InRange(v, 0f, 0.99999994f));
        Assert.True(draws.Min() < 0.01f && draws.Max() > 0.99f);

        Assert.All(Enumerable.Range(0, 500).Select(_ => random.NextFloat(-2f, 2f)), v => Assert.InRange(v, -2f, 2f));
    }

    [Fact]
    public void Shared_IsTheContextsSource_WhichASeededOneReplaces()
    {
        EngineContext.Current.Random = new RandomSource(5);
        var first = RandomSource.Shared.Next(0, 1_000_000);
        // The same seed starts the sequence again, so the first draw through Shared repeats only
        // if Shared follows the replacement.
        EngineContext.Current.Random = new RandomSource(5);
        Assert.Equal(first, RandomSource.Shared.Next(0, 1_000_000));
        Assert.Same(EngineContext.Current.Random, RandomSource.Shared);
    }
}
