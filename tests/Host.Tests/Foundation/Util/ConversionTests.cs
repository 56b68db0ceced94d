/*
 * Fixes the results of Util's small value helpers: conversion to int, long and float, random
 * draws, ids and colours. Most tests pass a value straight in and compare the result or the
 * exception type. The random tests first put a seeded source into the current EngineContext,
 * because Util draws from there and a fixed seed makes each run repeat the same numbers.
 */
using System.Text.RegularExpressions;
using Playhouse.Engine.Context;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed partial class ConversionTests : IDisposable
{
    /// <summary>
    /// Holds the culture at en-US while a test runs, so parsing doesn't depend on the machine's
    /// settings.
    /// </summary>
    private readonly CultureScope _culture = new();

    public void Dispose() => _culture.Dispose();

    public static TheoryData<object?, int> IntValues => new()
    {
        { null, 0 },
        { "42", 42 },
        { " -7 ", -7 },
        { 3.5, 4 },
        { 2.5, 2 }, // the platform conversion rounds half to even
        { 9L, 9 },
        { true, 1 },
    };

    [Theory]
    [MemberData(nameof(IntValues))]
    public void Int_NumbersAndNumericText_ConvertAsThePlatformDoes(object? value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
    }

    [Fact]
    public void Int_Long_ValuesThatAreNoIntegerOrTooLarge_ReachTheCaller()
    {
        // Text is not rounded: the double 3.5 gives 4, but the text "3.5" is a format error.
        Assert.Throws<FormatException>(() => Util.Int("3.5"));
        Assert.Throws<FormatException>(() => Util.Int("abc"));
        // 3,000,000,000 is above the int limit of 2,147,483,647 but fits a long, as the Long call
        // below shows.
        Assert.Throws<OverflowException>(() => Util.Int("3000000000"));
        Assert.Throws<InvalidCastException>(() => Util.Int(new object()));
        Assert.Equal(3_000_000_000L, Util.Long("3000000000"));
        Assert.Equal(1_734_950_000_123L, Util.Long(1_734_950_000_123L));
        Assert.Equal(0L, Util.Long(null));
        // One more than the largest long.
        Assert.Throws<OverflowException>(() => Util.Long("9223372036854775808"));
    }

    [Theory]
    [InlineData("0.125", 0.12f)] // an exact tie goes to the even digit
    [InlineData("0.375", 0.38f)]
    [InlineData("-0.125", -0.12f)]
    [InlineData("2.345", 2.35f)] // the float 2.345 lies just above the tie
    [InlineData("1.005", 1f)] // and the float 1.005 just below it
    [InlineData("1e3", 1000f)]
    [InlineData("7", 7f)]
    public void Float_RoundsTheFloatValueToTwoDecimals(string text, float expected)
    {
        Assert.Equal(expected, Util.Float(text));
        Assert.Equal(expected, Util.Float(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Float_NoValueGivesZero_AndTextThatIsNoNumberReachesTheCaller()
    {
        Assert.Equal(0f, Util.Float(null));
        Assert.Throws<FormatException>(() => Util.Float("one"));
    }

    [Fact]
    public void RandomInt_StaysBelowTheUpperBound_AndReachesEveryValue()
    {
        EngineContext.Current.Random = new RandomSource(20261223);
        var seen = new HashSet<int>();
        for (var i = 0; i < 3000; i++)
        {
            // The upper bound is exclusive, so -1 to 2 can give -1, 0 and 1. Equal bounds give
            // that value, and reversed bounds throw.
            seen.Add(Util.RandomInt(-1, 2));
        }

        Assert.Equal([-1, 0, 1], seen.Order());
        Assert.Equal(5, Util.RandomInt(5, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.RandomInt(3, 2));
    }

    [Fact]
    public void Random_StaysWithinBothBounds_InEitherOrder()
    {
        EngineContext.Current.Random = new RandomSource(7);
        var draws = Enumerable.Range(0, 5000).Select(_ => Util.Random(-0.1f, 0.3f)).ToList();
        Assert.All(draws, d => Assert.InRange(d, -0.1f, 0.3f));
        // Each margin is 0.01 of a range 0.4 wide, about 125 of 5000 even draws, so a narrowed
        // range would show.
        Assert.True(draws.Min() < -0.09f && draws.Max() > 0.29f, "the draws do not spread over the range");
        // Unlike RandomInt, reversed bounds are accepted here.
        Assert.All(Enumerable.Range(0, 100), _ => Assert.InRange(Util.Random(2f, 1f), 1f, 2f));
        Assert.Equal(4f, Util.Random(4f, 4f));
    }

    [Theory]
    [InlineData("player_12_7", "7")]
    [InlineData("player", "player")]
    [InlineData("trailing_", "")]
    [InlineData("_x", "x")]
    [InlineData("", "")]
    public void Uid_IsTheTextAfterTheLastUnderscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    [Fact]
    public void GUID_Is36LowerCaseCharactersIn8_4_4_4_12Groups_AndNewEachTime()
    {
        var first = Util.GUID();

        Assert.Matches(GuidShape(), first);
        Assert.NotEqual(first, Util.GUID());
    }

    [Theory]
    [InlineData("1,0.5", 1f, 0.5f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("0.2,0.4,0.6", 0.2f, 0.4f, 0.6f)]
    [InlineData("0.2,x,0.6,0.9", 0.2f, 0f, 0.6f)] // a part that is no number is 0; a fourth part is not alpha
    [InlineData(" 1 , 1 ,0", 1f, 1f, 0f)]
    public void FormatColor_ReadsRedGreenBlue_WithAlphaOne(string text, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1f), Util.FormatColor(text));
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidShape();
}
