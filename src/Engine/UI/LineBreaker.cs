namespace Playhouse.Engine.UI;

/// <summary>
/// Where text may break to fit a width: at '\n' always, and to wrap at spaces (a run of spaces belongs to
/// neither line) and between Chinese, Japanese or Korean characters, where closing punctuation stays on the
/// line before it and opening punctuation with what follows. Latin words stay whole unless one alone is wider
/// than the line. Both the UI's measuring and the backend's drawing break with it, so they agree.
/// </summary>
internal static class LineBreaker
{
    // Closing punctuation stays on the line before it; opening punctuation stays with what follows.
    private const string NoBreakBefore = "，。、！？；：）」』》〉】〕”’,.!?;:)]}%";
    private const string NoBreakAfter = "（「『《〈【〔“‘([{";

    // Widths summed glyph by glyph differ from one measured whole in the last bits.
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Splits code points into lines no wider than <paramref name="maxWidth"/>: [start, end) per line in
    /// <paramref name="starts"/> and <paramref name="ends"/> (each at least as long as the text plus one), the
    /// wrapping space left out of both neighbours. Returns the number of lines. <paramref name="kerning"/>, when given,
    /// holds for each code point its kerning with the one before; it counts only between two on the same line.
    /// </summary>
    public static int Break(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float maxWidth, Span<int> starts, Span<int> ends, ReadOnlySpan<float> kerning = default)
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

            if (i > start && width + kerning.KernAt(i) + advances[i] > maxWidth + Tolerance && !IsSpace(cp))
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
                    width += advances[j] + (j > start ? kerning.KernAt(j) : 0f);
                }

                lastBreak = -1;
            }

            width += advances[i] + (i > start ? kerning.KernAt(i) : 0f);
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

    private static float KernAt(this ReadOnlySpan<float> kerning, int i) => i < kerning.Length ? kerning[i] : 0f;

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
}
