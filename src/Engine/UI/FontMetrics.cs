using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Playhouse.Engine.Assets;

namespace Playhouse.Engine.UI;

/// <summary>
/// The horizontal metrics of a TrueType or OpenType font, read from its own tables: units per em (head), ascender,
/// descender and line gap (hhea), advance widths (hmtx) and the character map (cmap formats 4 and 12). Enough to
/// measure and break text the way the backend draws it, where a font size is the height from ascender to descender.
/// Pairs of characters are kerned by the font's own tables (<see cref="FontKerning"/>).
/// </summary>
internal sealed class FontMetrics
{
    private static readonly ConditionalWeakTable<FontAsset, FontMetrics> Cache = [];
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly Dictionary<int, int> _advances = [];
    private readonly Dictionary<int, int> _glyphs = [];
    private FontKerning? _kerning;

    private FontMetrics(byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, int hmtx, int numberOfHMetrics, int cmap, int cmapFormat)
    {
        _data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _hmtx = hmtx;
        _numberOfHMetrics = numberOfHMetrics;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
    }

    public int UnitsPerEm { get; }

    /// <summary>Ascender in font units (above the baseline, positive).</summary>
    public int Ascender { get; }

    /// <summary>Descender in font units (below the baseline, negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Font units from ascender to descender: what a font size in pixels spans.</summary>
    public int Height => Math.Max(1, Ascender - Descender);

    /// <summary>True when the font kerns pairs of glyphs.</summary>
    public bool HasKerning => _kerning is not null;

    /// <summary>Why the font's kerning table was not used, or null when it was (or there is none).</summary>
    public string? KerningProblem { get; private set; }

    /// <summary>The metrics of a font asset, read once; null when its tables cannot be read.</summary>
    public static FontMetrics? For(FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (Cache.TryGetValue(font, out var cached))
        {
            return cached;
        }

        var metrics = Read(font.Data.ToArray());
        if (metrics is not null)
        {
            Cache.AddOrUpdate(font, metrics);
            if (metrics.KerningProblem is { } problem)
            {
                Platform.Log.Warning($"FontAsset>> \"{font.Name}\": the kerning table cannot be read ({problem}); its text is laid out without kerning.");
            }
        }

        return metrics;
    }

    /// <summary>Reads metrics from font file bytes; null when the tables needed are missing or broken.</summary>
    public static FontMetrics? Read(byte[] data)
    {
        try
        {
            var span = data.AsSpan();
            var font = span[..4].SequenceEqual("ttcf"u8) ? (int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]) : 0;
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            ReadOnlySpan<byte> gpos = default, kern = default;
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(font + 4)..]);
            for (var i = 0; i < numTables; i++)
            {
                var record = span.Slice(font + 12 + (i * 16), 16);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                switch (System.Text.Encoding.ASCII.GetString(record[..4]))
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "GPOS": gpos = TableBytes(span, offset, record); break;
                    case "kern": kern = TableBytes(span, offset, record); break;
                }
            }

            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            {
                return null;
            }

            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
            int ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            int lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
            int numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
            var (sub, format) = PickCmap(span, cmap);
            if (sub < 0 || numberOfHMetrics == 0 || unitsPerEm == 0)
            {
                return null;
            }

            var metrics = new FontMetrics(data, unitsPerEm, ascender, descender, lineGap, hmtx, numberOfHMetrics, sub, format);
            metrics._kerning = FontKerning.Read(gpos, kern, out var problem);
            metrics.KerningProblem = problem;
            return metrics;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Advance width of a character in font units (that of the missing-glyph for unmapped ones).</summary>
    public int Advance(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out var cached))
        {
            return cached;
        }

        int advance;
        try
        {
            var glyph = GlyphOf(codepoint);
            var index = Math.Min(glyph, _numberOfHMetrics - 1);
            advance = BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(_hmtx + (index * 4)));
        }
        catch (ArgumentOutOfRangeException)
        {
            advance = UnitsPerEm / 2;
        }

        _advances[codepoint] = advance;
        return advance;
    }

    /// <summary>Whether the character map gives the character a glyph of its own (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>
    /// The kerning between two characters in font units (negative: the second moves closer to the first); 0 when the
    /// font has no kerning for them.
    /// </summary>
    public int Kerning(int left, int right)
    {
        if (_kerning is null || left < 32 || right < 32)
        {
            return 0;
        }

        var first = GlyphOf(left);
        return _kerning.StartsAPair(first) ? _kerning.Adjustment(first, GlyphOf(right)) : 0;
    }

    // A table whose length runs past the file is taken as missing: the rest of the font may still be fine.
    private static ReadOnlySpan<byte> TableBytes(ReadOnlySpan<byte> span, int offset, ReadOnlySpan<byte> record)
    {
        var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
        return offset >= 0 && offset <= span.Length && length <= (uint)(span.Length - offset) ? span.Slice(offset, (int)length) : default;
    }

    private int GlyphOf(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var glyph))
        {
            try
            {
                glyph = Glyph(codepoint);
            }
            catch (ArgumentOutOfRangeException)
            {
                glyph = 0;
            }

            _glyphs[codepoint] = glyph;
        }

        return glyph;
    }

    private static (int Offset, int Format) PickCmap(ReadOnlySpan<byte> span, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var r = span.Slice(cmap + 4 + (i * 8), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, _, 12) => 0,
                (3, 1, 4) or (0, _, 4) => 1,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                (best, bestFormat, bestRank) = (offset, format, rank);
            }
        }

        return (best, bestFormat);
    }

    private int Glyph(int c)
    {
        var span = _data.AsSpan();
        if (_cmapFormat == 12)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(span[(_cmap + 12)..]);
            for (var i = 0; i < groups; i++)
            {
                var g = span.Slice(_cmap + 16 + (i * 12), 12);
                var start = BinaryPrimitives.ReadUInt32BigEndian(g);
                var end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                if (c >= start && c <= end)
                {
                    return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + (uint)c - start);
                }
            }

            return 0;
        }

        if (c > 0xFFFF)
        {
            return 0;
        }

        var segCount = BinaryPrimitives.ReadUInt16BigEndian(span[(_cmap + 6)..]) / 2;
        var ends = _cmap + 14;
        var starts = ends + (segCount * 2) + 2;
        var deltas = starts + (segCount * 2);
        var rangeOffsets = deltas + (segCount * 2);
        for (var i = 0; i < segCount; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + (i * 2))..]);
            if (c > end)
            {
                continue;
            }

            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + (i * 2))..]);
            if (c < start)
            {
                return 0;
            }

            int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + (i * 2))..]);
            var rangeAt = rangeOffsets + (i * 2);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[rangeAt..]);
            if (rangeOffset == 0)
            {
                return (c + delta) & 0xFFFF;
            }

            int glyph = BinaryPrimitives.ReadUInt16BigEndian(span[(rangeAt + rangeOffset + ((c - start) * 2))..]);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }
}
