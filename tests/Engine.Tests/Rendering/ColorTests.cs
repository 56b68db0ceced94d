/*
 * Pins how a float colour becomes bytes. One test puts chosen edge values into R, G and A beside
 * constant channels, and the other compares 20,000 seeded random colours with a plain formula kept
 * in the test.
 */
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.Engine.Tests.Rendering;

public sealed class ColorTests
{
    /// <summary>The conversion every vertex colour goes through: half rounds to even, out of range clamps, NaN is 0.</summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f / 255f, 0)]
    [InlineData(1.5f / 255f, 2)]
    [InlineData(2.5f / 255f, 2)]
    [InlineData(254.5f / 255f, 254)]
    [InlineData(-0.2f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    [InlineData(float.NegativeInfinity, 0)]
    public void ToColor32_RoundsAndClampsEachChannel(float value, int expected)
    {
        var b = (byte)expected;
        // The constants round as well: 0.5 * 255 = 127.5 goes to the even 128 and 0.01 * 255 =
        // 2.55 to 3.
        Assert.Equal(new Color32(b, 0, 255, b), new Color(value, 0f, 1f, value).ToColor32());
        Assert.Equal(new Color32(51, b, 128, 3), new Color(0.2f, value, 0.5f, 0.01f).ToColor32());
    }

    [Fact]
    public void ToColor32_MatchesTheChannelByChannelFormula_AcrossTheRange()
    {
        var random = new Random(5);
        for (var i = 0; i < 20_000; i++)
        {
            // R spans -0.2 to 1.2 and A -1 to 2, so both clamps are reached.
            var c = new Color((random.NextSingle() * 1.4f) - 0.2f, random.NextSingle(), i / 20_000f, (random.NextSingle() * 3f) - 1f);
            Assert.Equal(new Color32(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)), c.ToColor32());
        }

        static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
