using System.Buffers;
using System.Numerics;
using System.Text;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Lays a text run out into glyph quads: hard breaks at '\n', optional wrapping at spaces and
/// between CJK characters, alignment inside the box, pen positions snapped to whole pixels.
/// </summary>
internal static class TextLayout
{
    private const int TabWidthInSpaces = 4;

    // Closing punctuation stays on the line before it; opening punctuation stays with what follows.
    private const string NoBreakBefore = "，。、！？；：）」』》〉】〕”’,.!?;:)]}%";
    private const string NoBreakAfter = "（「『《〈【〔“‘([{";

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
        target.Clear();
        var text = draw.Text;
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }

        var scale = draw.Size / metrics.BaseSize;
        var codepoints = ArrayPool<int>.Shared.Rent(text.Length);
        var advances = ArrayPool<float>.Shared.Rent(text.Length);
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
            }

            var lineCount = BreakLines(codepoints.AsSpan(0, count), advances, draw.Wrap ? draw.Box.Width : float.PositiveInfinity, lineStarts, lineEnds);
            var lineHeight = metrics.LineHeight * scale * draw.LineSpacing;
            var blockHeight = lineCount * lineHeight;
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
                    width += advances[i];
                }

                widest = MathF.Max(widest, width);
                var penX = Horizontal(draw.Alignment) switch
                {
                    0 => draw.Box.XMin,
                    1 => draw.Box.Center.X - (width / 2f),
                    _ => draw.Box.XMax - width,
                };
                var lineTop = MathF.Round(blockTop - (line * lineHeight));
                penX = MathF.Round(penX);
                for (var i = lineStarts[line]; i < lineEnds[line]; i++)
                {
                    var cp = codepoints[i];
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
            ArrayPool<int>.Shared.Return(lineStarts);
            ArrayPool<int>.Shared.Return(lineEnds);
        }
    }

    // Splits into lines: [start, end) per line, the wrapping space left out of both neighbours.
    internal static int BreakLines(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float maxWidth, Span<int> starts, Span<int> ends)
    {
        var lines = 0;
        var start = 0;
        var width = 0f;
        var lastBreak = -1; // index where the next line may start
        var lastBreakEnd = -1; // where the current line ends if broken there
        for (var i = 0; i < codepoints.Length; i++)
        {
            var cp = codepoints[i];
            if (cp == '\n')
            {
                starts[lines] = start;
                ends[lines++] = TrimCarriageReturn(codepoints, start, i);
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }

            if (i > start && width + advances[i] > maxWidth && !IsSpace(cp))
            {
                int end, next;
                if (lastBreak > start)
                {
                    end = lastBreakEnd;
                    next = lastBreak;
                }
                else
                {
                    // One word wider than the box: break inside it.
                    end = i;
                    next = i;
                }

                starts[lines] = start;
                ends[lines++] = end;
                start = next;
                while (start < i && IsSpace(codepoints[start]))
                {
                    start++;
                }

                width = 0f;
                for (var j = start; j < i; j++)
                {
                    width += advances[j];
                }

                lastBreak = -1;
            }

            width += advances[i];
            if (IsSpace(cp))
            {
                var spaceStart = i;
                while (spaceStart > start && IsSpace(codepoints[spaceStart - 1]))
                {
                    spaceStart--;
                }

                lastBreak = i + 1;
                lastBreakEnd = spaceStart;
            }
            else if (i + 1 < codepoints.Length && CanBreakBetween(cp, codepoints[i + 1]))
            {
                lastBreak = i + 1;
                lastBreakEnd = i + 1;
            }
        }

        starts[lines] = start;
        ends[lines++] = TrimCarriageReturn(codepoints, start, codepoints.Length);
        return lines;
    }

    private static int TrimCarriageReturn(ReadOnlySpan<int> codepoints, int start, int end) =>
        end > start && codepoints[end - 1] == '\r' ? end - 1 : end;

    private static bool IsSpace(int cp) => cp is ' ' or '\t';

    private static bool CanBreakBetween(int before, int after)
    {
        if (!IsCjk(before) && !IsCjk(after))
        {
            return false;
        }

        return !Contains(NoBreakBefore, after) && !Contains(NoBreakAfter, before);
    }

    private static bool Contains(string set, int cp) => cp <= char.MaxValue && set.Contains((char)cp, StringComparison.Ordinal);

    private static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static int Horizontal(TextAlignment alignment) => (int)alignment % 3;

    private static int Vertical(TextAlignment alignment) => (int)alignment / 3;
}
