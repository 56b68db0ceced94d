/*
 * Checks text layout without a window or a real font: FakeGlyphs gives every character the same
 * simple measurements, so positions, line breaks and sizes can be worked out by hand. Build tests
 * read the quads written to a MeshBuffer, four vertices each from the bottom left, while
 * BreakLines and CollectCodepoints are called directly.
 */
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

public sealed class TextLayoutTests
{
    private static readonly TestFonts.FontSource Font = new("fake", []);
    private static readonly Rect Box = new(100, 100, 200, 100);

    // Every glyph: 10 px advance, an 8 x 10 image 1 px right of the pen and 2 px below the line top.
    private sealed class FakeGlyphs : IGlyphMetrics
    {
        public float BaseSize => 10;

        public float Ascent => 8;

        public float LineHeight => 12;

        public bool TryGetGlyph(int codepoint, out GlyphQuad glyph)
        {
            // Even spaces and line breaks get a glyph with an image, so when they draw nothing it
            // is the layout that skipped them.
            glyph = new GlyphQuad(1, 2, 8, 10, 10, 0.1f, 0.2f, 0.3f, 0.4f);
            return true;
        }

        // "x" then "y" sit 4 px closer.
        public float Kerning(int left, int right) => left == 'x' && right == 'y' ? -4f : 0f;
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 101, 198)]
    [InlineData(TextAlignment.UpperCenter, 191, 198)]
    [InlineData(TextAlignment.UpperRight, 281, 198)]
    [InlineData(TextAlignment.MiddleLeft, 101, 154)]
    [InlineData(TextAlignment.MiddleCenter, 191, 154)]
    [InlineData(TextAlignment.LowerRight, 281, 110)]
    [InlineData(TextAlignment.LowerCenter, 191, 110)]
    public void Build_Alignment_PlacesTheFirstGlyph(TextAlignment alignment, float left, float top)
    {
        var mesh = new MeshBuffer();

        var size = TextLayout.Build(new TextDraw("ab", Font, 10, Box, default, alignment), new FakeGlyphs(), mesh);

        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(left, mesh.Positions[0].X);
        // Two glyphs make a block 20 wide and 12 high. Centred in the box it starts at x = 190
        // with its top at y = 156, and the glyph's own offsets give 191 and 154.
        Assert.Equal(top, mesh.Positions[3].Y);
        Assert.Equal(top - 10, mesh.Positions[0].Y);
        Assert.Equal(new System.Numerics.Vector2(20, 12), size);
    }

    [Fact]
    public void Build_ScaledSizeNewlinesAndSpaces_StepAndSkipAsExpected()
    {
        var mesh = new MeshBuffer();

        TextLayout.Build(new TextDraw("a b\r\nc", Font, 20, Box, new Color32(1, 2, 3, 4)), new FakeGlyphs(), mesh);

        // Three inked glyphs (the space and the line break draw nothing), twice the base size.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(102, mesh.Positions[0].X);
        // The letter a and the space each advance 20 at double size, so b starts 40 further right.
        Assert.Equal(102 + 40, mesh.Positions[4].X);
        Assert.Equal(16, mesh.Positions[2].X - mesh.Positions[0].X);
        // One line of 12 at double size: the carriage return and newline together count as a
        // single break.
        Assert.Equal(24, mesh.Positions[3].Y - mesh.Positions[11].Y);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.Colors[0]);
        // The first vertex is the bottom left and takes the larger v, because the glyph's
        // coordinates run downwards from the top of the atlas.
        Assert.Equal(new System.Numerics.Vector2(0.1f, 0.4f), mesh.Uvs[0]);
        Assert.Equal(new System.Numerics.Vector2(0.3f, 0.2f), mesh.Uvs[2]);
    }

    [Theory]
    [InlineData("aaa bbb ccc", 75f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa   bbb", 45f, new[] { "aaa", "bbb" })]
    [InlineData("aaaaaaaaaa", 35f, new[] { "aaa", "aaa", "aaa", "a" })]
    [InlineData("aa\nbb cc", 55f, new[] { "aa", "bb cc" })]
    [InlineData("你好世界", 25f, new[] { "你好", "世界" })]
    [InlineData("你好，世界", 25f, new[] { "你", "好，", "世界" })]
    [InlineData("go 你好", 45f, new[] { "go 你", "好" })]
    [InlineData("short", 1000f, new[] { "short" })]
    public void BreakLines_Wrapping_BreaksAtSpacesAndBetweenCjkCharacters(string text, float width, string[] expected)
    {
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var advances = codepoints.Select(c => c == '\n' ? 0f : 10f).ToArray();
        var starts = new int[codepoints.Length + 1];
        var ends = new int[codepoints.Length + 1];

        // Ends are exclusive and leave out the spaces or newline at a break. In the sixth case two
        // characters would fit, but the comma may not start a line, so the one before it moves
        // down too.
        var count = TextLayout.BreakLines(codepoints, advances, width, starts, ends);

        var lines = Enumerable.Range(0, count).Select(i => string.Concat(codepoints[starts[i]..ends[i]].Select(char.ConvertFromUtf32))).ToArray();
        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData("xyxy", 32f, false, new[] { 101f, 107f, 117f, 123f }, 32f)]
    [InlineData("xyxy", 31f, true, new[] { 101f, 107f, 117f, 101f }, 26f)]
    [InlineData("xy\nxy", 200f, false, new[] { 101f, 107f, 101f, 107f }, 16f)]
    [InlineData("yx", 200f, false, new[] { 101f, 111f }, 20f)]
    public void Build_KernedPairs_MoveThePenAndCountInWidthAndWrapping(string text, float boxWidth, bool wraps, float[] lefts, float widest)
    {
        var mesh = new MeshBuffer();

        var size = TextLayout.Build(new TextDraw(text, Font, 10, new Rect(100, 100, boxWidth, 100), default) { Wrap = true }, new FakeGlyphs(), mesh);

        // In the first case the pen stands at 0, 6, 16 and 22, so the line is exactly 32 wide and
        // fits only because kerning is counted. At 31 the last y wraps and starts its line without
        // the 4-pixel pull, leaving 26 as the widest line.
        Assert.Equal(lefts, Enumerable.Range(0, mesh.VertexCount / 4).Select(q => mesh.Positions[q * 4].X));
        Assert.Equal(widest, size.X);
        Assert.Equal(wraps || text.Contains('\n', StringComparison.Ordinal) ? 24f : 12f, size.Y);
    }

    [Fact]
    public void CollectCodepoints_TakesSurrogatePairsWholeAndSkipsControls()
    {
        var set = new HashSet<int>();

        // The emoji takes two UTF-16 units but must give one codepoint, and the newline none.
        TextLayout.CollectCodepoints("a\n😀正", set);

        Assert.Equal(new HashSet<int> { 'a', 0x1F600, '正' }, set);
    }
}
