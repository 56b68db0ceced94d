/*
 * Checks that pair kerning is read from a font's GPOS or legacy kern table and is used when text
 * is measured and wrapped. The tests start from the app font's bytes. To get fonts with other
 * tables, Rebuild splits the file with Tables, drops, changes or adds one table and writes a new
 * file; Legacy builds a kern table from glyph ids that Glyphs looks up, and Patch damages a table.
 * Expected widths are worked out from the font's own advances, not from fixed pixel numbers.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Tests.Assets;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;


public sealed class FontKerningTests : IDisposable
{
    /// <summary>
    /// Read once and shared by the tests, so helpers must work on copies and leave these bytes
    /// alone.
    /// </summary>
    private static readonly byte[] AppFont = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "PlayhouseSans-Regular.otf"));

    private readonly UIScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    // The app font keeps its pairs in GPOS: a glyph-pair subtable (format 1) and a class subtable (format 2).
    [Theory]
    [InlineData("AV", -15)]
    [InlineData("To", -74)]
    [InlineData("Te", -74)]
    [InlineData("Ta", -81)]
    [InlineData("Yo", -46)]
    [InlineData("LT", -134)]
    [InlineData("oo", 0)]
    [InlineData("你好", 0)]
    public void AppFont_PairsKernAsItsTablesSay_AndAKernedLineMeasuresNarrower(string pair, int units)
    {
        var metrics = FontMetrics.Read(AppFont)!;
        int left = pair[0], right = pair[1];

        Assert.True(metrics.HasKerning);
        Assert.Null(metrics.KerningProblem);
        Assert.Equal(units, metrics.Kerning(left, right));

        var text = Text(FontAsset.Load(AppFont, "PlayhouseSans-Regular.otf")!, 40);
        // Font units become pixels by size / Height, so the font's whole height, not its em
        // square, maps to the 40 pixels. Kerning is scaled in the same way and added to the sum of
        // the advances.
        var apart = (metrics.Advance(left) + metrics.Advance(right)) * 40f / metrics.Height;
        Assert.Equal(apart + (units * 40f / metrics.Height), text.MeasureLine(pair), 3);
    }

    [Fact]
    public void LegacyKernTable_IsReadWhenThereIsNoGpos_OnlyItsHorizontalKerningCounts()
    {
        var plain = FontMetrics.Read(AppFont)!;
        var glyphs = Glyphs(AppFont, "AVTo");
        // Only the first subtable may count. The other two carry 500 for the same pairs, so if
        // either were added, AV would read 380 or To 440.
        var kern = Legacy(
            (0x0001, [(glyphs['A'], glyphs['V'], -120), (glyphs['T'], glyphs['o'], -60)]),
            (0x0003, [(glyphs['A'], glyphs['V'], 500)]), // minimum values: not an amount
            (0x0005, [(glyphs['T'], glyphs['o'], 500)])); // cross-stream: not along the line
        var font = Rebuild(AppFont, drop: "GPOS", add: ("kern", kern));

        var metrics = FontMetrics.Read(font)!;

        Assert.Equal(-120, metrics.Kerning('A', 'V'));
        Assert.Equal(-60, metrics.Kerning('T', 'o'));
        // Pairs are ordered: an entry for A before V says nothing about V before A.
        Assert.Equal(0, metrics.Kerning('V', 'A'));
        Assert.Equal(plain.Advance('A'), metrics.Advance('A'));
    }

    /// <summary>
    /// Each case damages GPOS in one place. Its header holds the major version at byte 0, the
    /// feature list offset at 6 and the lookup list offset at 8, so keeping only eight bytes cuts
    /// off the lookup offset.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenTables() => new()
    {
        { "header only", g => g[..8] },
        { "cut in half", g => g[..(g.Length / 2)] },
        { "lookup list past the end", g => Patch(g, 8, 0xFFF0) },
        { "feature list past the end", g => Patch(g, 6, 0xFFF0) },
        { "version 2", g => Patch(g, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void BrokenGpos_KernsNothing_KeepsTheRestOfTheFont_AndSaysWhyOnce(string what, Func<byte[], byte[]> breakIt)
    {
        var font = Rebuild(AppFont, change: ("GPOS", breakIt));
        // Capture starts before the font is loaded, so a message written during loading is also
        // seen.
        using var log = new LogCapture();

        var asset = FontAsset.Load(font, "Broken.otf")!;
        var metrics = FontMetrics.For(asset)!;
        var text = Text(asset, 40);

        Assert.False(metrics.HasKerning, what);
        Assert.NotNull(metrics.KerningProblem);
        Assert.Equal(0, metrics.Kerning('T', 'o'));
        Assert.Equal((metrics.Advance('T') + metrics.Advance('o')) * 40f / metrics.Height, text.MeasureLine("To"), 3);
        // Checked last, after the metrics were read and a line was measured, so a message repeated
        // on later use would fail the test.
        log.Single("FontAsset>>", "\"Broken\"", "kerning table cannot be read");
    }

    [Fact]
    public void Wrap_CountsKerningBetweenCharactersOfALine()
    {
        var metrics = FontMetrics.Read(AppFont)!;
        var text = Text(FontAsset.Load(AppFont, "PlayhouseSans-Regular.otf")!, 40);

        // Exactly as wide as "To To" kerned: it fits one line, though its advances alone would not.
        var width = text.MeasureLine("To To");
        var apart = "To To".Sum(c => metrics.Advance(c)) * 40f / metrics.Height;
        // Guards the test itself: if kerning saved less than a pixel, the wrap checks below would
        // prove little.
        Assert.True(width < apart - 1f, $"{width} is not kerned ({apart} apart)");
        text.text = "To To";
        text.RectTransform.SizeDelta = new Vector2(width + 0.01f, 200f);
        text.Rebuild();

        Assert.Equal(["To To"], text.Lines.Select(l => l.Value));
        Assert.Equal(width, text.Lines[0].Box.Width, 3);

        // Half a pixel too narrow for the kerned line, so it breaks at the space, and the space
        // belongs to neither line.
        text.RectTransform.SizeDelta = new Vector2(width - 0.5f, 200f);
        text.Rebuild();

        Assert.Equal(["To", "To"], text.Lines.Select(l => l.Value));
    }

    /// <summary>
    /// The rect is 700 wide, so a test that cares about wrapping has to set its own width
    /// afterwards.
    /// </summary>
    private Text Text(FontAsset font, int size)
    {
        var text = UIScene.Rect(_scene.Canvas(), "T", Vector2.Zero, new Vector2(700f, 200f)).SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        return text;
    }

    private static byte[] Patch(byte[] table, int at, ushort value)
    {
        var copy = (byte[])table.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>The glyph ids of characters, found the way a renderer finds them: through the font's cmap (format 4).</summary>
    private static Dictionary<char, int> Glyphs(byte[] font, string chars)
    {
        var cmap = Tables(font)["cmap"];
        var sub = -1;
        // Encoding records are 8 bytes each from byte 4, with the subtable offset in their last
        // four bytes, counted from the start of cmap. The first format 4 subtable ends the search.
        for (var i = 0; i < U16(cmap, 2) && sub < 0; i++)
        {
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(4 + (i * 8) + 4));
            if (U16(cmap, offset) == 4)
            {
                sub = offset;
            }
        }

        // The field stores twice the segment count, as the arrays that follow hold two bytes per
        // segment.
        var segments = U16(cmap, sub + 6) / 2;
        var result = new Dictionary<char, int>();
        foreach (var c in chars)
        {
            for (var s = 0; s < segments; s++)
            {
                // Four parallel arrays follow the 14-byte header: end codes, two bytes of padding,
                // start codes, deltas and range offsets. That padding is why the later arrays are
                // based on 16 instead of 14. A character that falls in no segment gets no entry in
                // the result.
                int end = U16(cmap, sub + 14 + (s * 2)), start = U16(cmap, sub + 16 + (segments * 2) + (s * 2));
                if (c < start || c > end)
                {
                    continue;
                }

                var delta = (short)U16(cmap, sub + 16 + (segments * 4) + (s * 2));
                var rangeAt = sub + 16 + (segments * 6) + (s * 2);
                var range = U16(cmap, rangeAt);
                // With a zero range offset the glyph is the character plus delta, modulo 65536: 65
                // with delta -32 gives 33. Otherwise the offset counts bytes from its own position
                // to the segment's glyph ids, which is why rangeAt is part of the address.
                result[c] = range == 0 ? (c + delta) & 0xFFFF : (U16(cmap, rangeAt + range + ((c - start) * 2)) + delta) & 0xFFFF;
                break;
            }
        }

        return result;
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    /// <summary>A legacy kern table (version 0) of format 0 subtables, each with its coverage bits.</summary>
    private static byte[] Legacy(params (int Coverage, (int Left, int Right, int Value)[] Pairs)[] subtables)
    {
        var bytes = new List<byte>();
        // Writes the low 16 bits, high byte first; negative amounts come out in two's complement,
        // so -120 becomes FF 88.
        void Put(int value) => bytes.AddRange([(byte)(value >> 8), (byte)value]);
        Put(0);
        Put(subtables.Length);
        foreach (var (coverage, pairs) in subtables)
        {
            Put(0);
            // The subtable length covers its 14 header bytes and 6 bytes per pair: two pairs give
            // 26.
            Put(14 + (pairs.Length * 6));
            Put(coverage); // format 0 in the high byte
            Put(pairs.Length);
            Put(6);
            Put(0);
            Put(0);
            // Format 0 keeps pairs sorted by left and then right glyph so that readers can search
            // by halves; the shift packs both ids into one key in that order.
            foreach (var (left, right, value) in pairs.OrderBy(p => (p.Left << 16) | p.Right))
            {
                Put(left);
                Put(right);
                Put(value);
            }
        }

        return [.. bytes];
    }

    private static Dictionary<string, byte[]> Tables(byte[] font)
    {
        var tables = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < U16(font, 4); i++)
        {
            // A directory record is 16 bytes: tag, checksum, offset and length, with offsets
            // counted from the start of the file.
            var record = font.AsSpan(12 + (i * 16), 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            tables[Encoding.ASCII.GetString(record[..4])] = font.AsSpan(offset, length).ToArray();
        }

        return tables;
    }

    /// <summary>The font with one table dropped, changed or added (checksums are not kept: no reader here checks them).</summary>
    private static byte[] Rebuild(byte[] font, string? drop = null, (string Tag, Func<byte[], byte[]> Change)? change = null, (string Tag, byte[] Data)? add = null)
    {
        var tables = Tables(font);
        if (drop is not null)
        {
            tables.Remove(drop);
        }

        if (change is { } c)
        {
            // The table must exist in the font, as the indexer throws for a missing tag.
            tables[c.Tag] = c.Change(tables[c.Tag]);
        }

        if (add is { } a)
        {
            tables[a.Tag] = a.Data;
        }

        // The font directory is kept in ascending tag order, so an added table has to be sorted
        // in, not appended.
        var ordered = tables.OrderBy(t => t.Key, StringComparer.Ordinal).ToList();
        var at = 12 + (16 * ordered.Count);
        // Each table is padded to a multiple of four bytes: a length of 5 takes (5 + 3) & ~3 = 8.
        var result = new byte[at + ordered.Sum(t => (t.Value.Length + 3) & ~3)];
        font.AsSpan(0, 4).CopyTo(result);
        BinaryPrimitives.WriteUInt16BigEndian(result.AsSpan(4), (ushort)ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
        {
            var record = result.AsSpan(12 + (i * 16), 16);
            Encoding.ASCII.GetBytes(ordered[i].Key).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            // The record holds the true length without padding; only the position of the next
            // table moves on by the padded size.
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)ordered[i].Value.Length);
            ordered[i].Value.CopyTo(result, at);
            at += (ordered[i].Value.Length + 3) & ~3;
        }

        return result;
    }
}
