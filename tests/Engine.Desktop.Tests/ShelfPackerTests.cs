/*
 * Checks that ShelfPacker returns a power-of-two texture in which the padded rectangles stay
 * inside, do not overlap and do not waste much space, and that it returns null when they cannot
 * fit.
 */
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// In the mixed set, multiples of 7 have no width and multiples of 5 no height, so number 35 is
    /// empty both ways.
    /// </summary>
    public static TheoryData<string, (int Width, int Height)[]> Sets => new()
    {
        // Large glyphs of one height: the case a guessed square side ran out of room on.
        { "95 tall glyphs", Enumerable.Repeat((96, 160), 95).ToArray() },
        { "mixed, with empty", Enumerable.Range(0, 300).Select(i => (i % 7 == 0 ? 0 : 10 + (i * 37 % 150), i % 5 == 0 ? 0 : 8 + (i * 53 % 170))).ToArray() },
        { "one wide among small", new[] { (900, 40) }.Concat(Enumerable.Repeat((12, 12), 200)).ToArray() },
        { "single", [(1, 1)] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Pack_EveryRectangleLandsInsideAPowerOfTwoTextureWithoutTouchingAnother(string name, (int Width, int Height)[] sizes)
    {
        const int padding = 2;

        var (width, height, positions) = ShelfPacker.Pack(sizes, padding, 16384) ?? throw new InvalidOperationException($"\"{name}\" did not fit");

        Assert.True(IsPowerOfTwo(width) && IsPowerOfTwo(height), $"{width} x {height}");
        // Positions point at the rectangle inside its padding, so the cell starts 2 pixels earlier
        // and is 4 larger each way. Even an empty rectangle takes 4 x 4.
        var cells = sizes.Select((s, i) => (X: positions[i].X - padding, Y: positions[i].Y - padding, W: s.Width + (2 * padding), H: s.Height + (2 * padding))).ToArray();
        Assert.All(cells, c => Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.W <= width && c.Y + c.H <= height, $"{c} outside {width} x {height}"));
        for (var a = 0; a < cells.Length; a++)
        {
            for (var b = a + 1; b < cells.Length; b++)
            {
                var (p, q) = (cells[a], cells[b]);
                // The strict comparisons let cells share an edge, which still leaves 4 pixels
                // between the rectangles themselves.
                Assert.False(p.X < q.X + q.W && q.X < p.X + p.W && p.Y < q.Y + q.H && q.Y < p.Y + p.H, $"{name}: {a} {p} overlaps {b} {q}");
            }
        }

        // Sized from the real area: no more than four times what the padded cells cover.
        var area = cells.Sum(c => (long)c.W * c.H);
        // For the 95 tall glyphs the cells cover 1,558,000 pixels, so 2048 x 2048 passes and 4096
        // x 2048 does not.
        Assert.True((long)width * height <= Math.Max(64, 4 * area), $"{width} x {height} for {area} px");
    }

    [Fact]
    public void Pack_MoreThanTheLargestTextureHolds_IsNull()
    {
        // These cover 2,000,000 pixels, more than 1024 x 1024 has; the next set fails on width
        // alone.
        Assert.Null(ShelfPacker.Pack(Enumerable.Repeat((100, 100), 200).ToArray(), 2, 1024));
        Assert.Null(ShelfPacker.Pack([(2000, 10)], 2, 1024));
    }

    private static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;
}
