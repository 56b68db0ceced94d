/*
 * Turns a text draw into textured quads in a mesh, measuring first and placing second. Build
 * decodes the string into code points, scales each advance and kerning pair, lets LineBreaker
 * choose the line ranges, then aligns each line in the box and adds one quad per visible glyph. No
 * state is kept between calls; the working arrays are rented from the shared pool. A glyph the
 * metrics lack takes no space and draws nothing, so glyphs must be loaded before Build runs.
 */
using System.Buffers;
using System.Numerics;
using System.Text;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Playhouse.Engine.UI;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Lays a text run out into glyph quads: hard breaks at '\n', optional wrapping at spaces and
/// between CJK characters, pairs kerned by the font, alignment inside the box, glyphs snapped to whole pixels.
/// </summary>
internal static class TextLayout
{
    private const int TabWidthInSpaces = 4;

    /// <summary>Adds every code point the text draws to <paramref name="into"/>.</summary>
    public static void CollectCodepoints(string text, ISet<int> into)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
            {
                into.Add(rune.Value);
            }
        }
    }

    /// <summary>Replaces the contents of <paramref name="target"/> with the text's glyph quads; returns the laid-out block size.</summary>
    public static Vector2 Build(in TextDraw draw, IGlyphMetrics metrics, MeshBuffer target)
    {
        // Cleared before the empty check, so empty text leaves an empty mesh rather than the
        // previous layout.
        target.Clear();
        var text = draw.Text;
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }

        var scale = draw.Size / metrics.BaseSize;
        // Rented arrays can be longer than asked and hold old values, so only the first count
        // entries mean anything. A rune takes one or two chars, which makes text.Length a
        // sufficient bound.
        var codepoints = ArrayPool<int>.Shared.Rent(text.Length);
        var advances = ArrayPool<float>.Shared.Rent(text.Length);
        var kerning = ArrayPool<float>.Shared.Rent(text.Length);
        // One extra slot because breaks separate lines: two newlines alone bound three lines.
        var lineStarts = ArrayPool<int>.Shared.Rent(text.Length + 1);
        var lineEnds = ArrayPool<int>.Shared.Rent(text.Length + 1);
        try
        {
            var count = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                codepoints[count++] = rune.Value;
            }

            var spaceAdvance = metrics.TryGetGlyph(' ', out var space) ? space.Advance * scale : draw.Size * 0.25f;
            for (var i = 0; i < count; i++)
            {
                var cp = codepoints[i];
                advances[i] = cp switch
                {
                    '\t' => spaceAdvance * TabWidthInSpaces,
                    < 32 => 0f,
                    _ => metrics.TryGetGlyph(cp, out var g) ? g.Advance * scale : 0f,
                };
                // Holds the adjustment before glyph i, and is zero next to a control character.
                kerning[i] = i > 0 && cp >= 32 && codepoints[i - 1] >= 32 ? metrics.Kerning(codepoints[i - 1], cp) * scale : 0f;
            }

            var lineCount = LineBreaker.Break(
                codepoints.AsSpan(0, count), advances, draw.Wrap ? draw.Box.Width : float.PositiveInfinity, lineStarts, lineEnds, kerning.AsSpan(0, count));
            var lineHeight = metrics.LineHeight * scale * draw.LineSpacing;
            var blockHeight = lineCount * lineHeight;
            // Y points up, so this is the block's upper edge. For a box from 0 to 100 and a block
            // 40 high, the cases give 100, 70 and 40.
            var blockTop = Vertical(draw.Alignment) switch
            {
                0 => draw.Box.YMax,
                1 => draw.Box.Center.Y + (blockHeight / 2f),
                _ => draw.Box.YMin + blockHeight,
            };

            var widest = 0f;
            for (var line = 0; line < lineCount; line++)
            {
                var width = 0f;
                for (var i = lineStarts[line]; i < lineEnds[line]; i++)
                {
                    // A line's first glyph skips its kerning, since its partner sits on the
                    // previous line; the drawing loop must do the same or alignment drifts.
                    width += advances[i] + (i > lineStarts[line] ? kerning[i] : 0f);
                }

                widest = MathF.Max(widest, width);
                var penX = Horizontal(draw.Alignment) switch
                {
                    0 => draw.Box.XMin,
                    1 => draw.Box.Center.X - (width / 2f),
                    _ => draw.Box.XMax - width,
                };
                // Rounding each line from the unrounded height stops errors adding up: from 100
                // with height 18.4, tops are 100, 82 and 63.
                var lineTop = MathF.Round(blockTop - (line * lineHeight));
                penX = MathF.Round(penX);
                for (var i = lineStarts[line]; i < lineEnds[line]; i++)
                {
                    var cp = codepoints[i];
                    if (i > lineStarts[line])
                    {
                        penX += kerning[i];
                    }

                    // EnumerateRunes yields only valid scalars, so the Rune constructor cannot
                    // throw here. Skipped characters still advance the pen below.
                    if (!Rune.IsWhiteSpace(new Rune(cp)) && cp >= 32 && metrics.TryGetGlyph(cp, out var g) && g.Width > 0f && g.Height > 0f)
                    {
                        var left = MathF.Round(penX + (g.OffsetX * scale));
                        var top = MathF.Round(lineTop - (g.OffsetY * scale));
                        var rect = new Rect(left, top - (g.Height * scale), g.Width * scale, g.Height * scale);
                        target.AddRect(rect, Rect.FromMinMax(g.U0, g.VBottom, g.U1, g.VTop), draw.Color);
                    }

                    penX += advances[i];
                }
            }

            return new Vector2(widest, blockHeight);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(codepoints);
            ArrayPool<float>.Shared.Return(advances);
            ArrayPool<float>.Shared.Return(kerning);
            ArrayPool<int>.Shared.Return(lineStarts);
            ArrayPool<int>.Shared.Return(lineEnds);
        }
    }

    // Splits into lines: [start, end) per line, the wrapping space left out of both neighbours.
    internal static int BreakLines(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float maxWidth, Span<int> starts, Span<int> ends) =>
        LineBreaker.Break(codepoints, advances, maxWidth, starts, ends);

    /// <summary>
    /// Alignment values count in rows of three: 5 gives column 2 (right) and row 1 (middle).
    /// </summary>
    private static int Horizontal(TextAlignment alignment) => (int)alignment % 3;

    private static int Vertical(TextAlignment alignment) => (int)alignment / 3;
}
