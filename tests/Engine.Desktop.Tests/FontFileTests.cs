/*
 * Checks how `FontFile` takes one face out of a font file and reads its metrics, mostly on tiny
 * fonts built in memory. `Face` fills the metric tables, `Sfnt` lays tables out behind a
 * directory, and `Collection` joins such fonts under one header and shifts their table offsets.
 * The tests then extract a face and either compare its metrics and table bytes or expect a
 * `FormatException`. One further test uses an installed Noto CJK collection when there is one.
 */
using System.Buffers.Binary;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

public sealed class FontFileTests
{
    [Fact]
    public void ExtractFace_FromACollection_RebuildsAStandaloneFontOfThatFace()
    {
        // The faces differ in every metric and in the length of their data, so a mix-up between
        // them shows. Face 0 takes 160 bytes after the 20-byte header, which puts face 1 at 180.
        var collection = Collection(Face(800, -200, 90, "abcde"u8.ToArray()), Face(1000, -250, 0, "xyz"u8.ToArray(), unitsPerEm: 2048));

        var face = FontFile.ExtractFace(collection, 1, "test");

        Assert.False(FontFile.IsCollection(face));
        Assert.Equal(new FontMetrics(2048, 1000, -250, 0), FontFile.ReadMetrics(face, "test"));
        var (offset, length) = FindTable(face, "data");
        // Tables in an sfnt start on four-byte boundaries, and the rebuilt font has to keep that.
        // The length compared next is the unpadded one, 3 bytes for "xyz".
        Assert.Equal(0, offset % 4);
        Assert.Equal("xyz"u8.ToArray(), face.AsSpan(offset, length).ToArray());
        Assert.Equal(new FontMetrics(1000, 800, -200, 90), FontFile.ReadMetrics(FontFile.ExtractFace(collection, 0, "test"), "test"));
    }

    [Fact]
    public void ExtractFace_SingleFaceFile_IsReturnedAsIs()
    {
        var single = Face(700, -300, 10, [1, 2, 3]);

        // `Same` compares references: a file with a single face comes back as the very same array,
        // without a copy.
        Assert.Same(single, FontFile.ExtractFace(single, 0, "test"));
    }

    [Theory]
    [InlineData("missing face", "face 2 does not exist")]
    [InlineData("not a font", "is not a TrueType or OpenType font")]
    [InlineData("cut short", "is cut short")]
    [InlineData("table past the end", "runs past the end of the file")]
    [InlineData("no hhea", "has no 'hhea' table")]
    public void ExtractFace_BrokenInput_SaysWhatIsWrongAndNamesTheFont(string broken, string expected)
    {
        var collection = Collection(Face(800, -200, 0, [1]), Face(800, -200, 0, [2]));
        // Two faces make index 2 the first missing one. Twenty bytes is exactly the collection
        // header, 12 + 2 * 4, so face 0's offset points at the end of the data. The default arm
        // serves "table past the end".
        var (data, index) = broken switch
        {
            "missing face" => (collection, 2),
            "not a font" => ("PK\u0003\u0004 zip, not a font"u8.ToArray(), 0),
            "cut short" => (collection[..20], 0),
            "no hhea" => (Sfnt(0, [("head", new byte[54])]), 0),
            _ => (WithTableLength(collection, 0x7FFF_0000), 0),
        };

        // Extraction and metric reading share the lambda because a broken font may be noticed in
        // either step.
        var e = Assert.Throws<FormatException>(() => FontFile.ReadMetrics(FontFile.ExtractFace(data, index, "Kids Rounded"), "Kids Rounded"));

        Assert.Contains("Kids Rounded", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ExtractFace_NotoCjkCollection_GivesAnOpenTypeFaceWithMetrics()
    {
        var path = TestFonts.CjkPath;
        if (path is null)
        {
            return; // the window tests report the missing font
        }

        var face = FontFile.ExtractFace(File.ReadAllBytes(path), 0, "Noto Sans CJK");
        var metrics = FontFile.ReadMetrics(face, "Noto Sans CJK");

        // "OTTO" marks an OpenType font with CFF outlines. The built fonts here start with
        // 0x00010000 instead, so this shows that the face's own signature survives extraction.
        Assert.Equal("OTTO"u8.ToArray(), face[..4]);
        Assert.Equal(1000, metrics.UnitsPerEm);
        Assert.True(metrics.Ascent > 0 && metrics.Descent < 0, metrics.ToString());
    }

    // A minimal sfnt: 'head' and 'hhea' tables with the given metrics and a 'data' table.
    private static byte[] Face(short ascent, short descent, short lineGap, byte[] data, ushort unitsPerEm = 1000)
    {
        // `head` keeps the units per em at byte 18. `hhea` keeps ascent, descent and line gap at
        // bytes 4, 6 and 8 as signed numbers, since a descent is normally negative.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), lineGap);
        return Sfnt(0, [("data", data), ("head", head), ("hhea", hhea)]);
    }

    /// <summary>
    /// Writes a 12-byte header, one 16-byte record per table (tag, checksum left at zero, offset,
    /// length), then the table bytes. Everything is big-endian.
    /// </summary>
    private static byte[] Sfnt(int baseOffset, (string Tag, byte[] Data)[] tables)
    {
        var header = 12 + (16 * tables.Length);
        // Rounds each table up to a multiple of four: 5 bytes take 8, and 54 take 56.
        var size = header + tables.Sum(t => (t.Data.Length + 3) & ~3);
        var font = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tables.Length);
        var at = header;
        for (var i = 0; i < tables.Length; i++)
        {
            var record = font.AsSpan(12 + (16 * i));
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(baseOffset + at));
            // The record holds the true length, while `at` moves on by the padded one.
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(font, at);
            at += (tables[i].Data.Length + 3) & ~3;
        }

        return font;
    }

    // Lays faces one after another after a 'ttcf' header, with table offsets counted from the file start.
    private static byte[] Collection(params byte[][] faces)
    {
        var header = 12 + (4 * faces.Length);
        var output = new List<byte>(new byte[header]);
        var offsets = new List<int>();
        foreach (var face in faces)
        {
            var start = output.Count;
            offsets.Add(start);
            var count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            // Works on a copy so that the caller's face keeps offsets counted from its own start.
            var copy = (byte[])face.Clone();
            for (var i = 0; i < count; i++)
            {
                var record = copy.AsSpan(12 + (16 * i));
                // A table at 60 in a face that starts at 180 is recorded at 240.
                BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(BinaryPrimitives.ReadUInt32BigEndian(record[8..]) + start));
            }

            output.AddRange(copy);
        }

        var result = output.ToArray();
        "ttcf"u8.CopyTo(result);
        // The header holds the version at byte 4, the face count at 8 and one offset per face from
        // 12 on, filled in last because the starts are known only once the faces are laid out.
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), (uint)faces.Length);
        for (var i = 0; i < offsets.Count; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + (4 * i)), (uint)offsets[i]);
        }

        return result;
    }

    /// <summary>
    /// Overwrites the length in the first table record of face 0, leaving the table's bytes alone.
    /// The face's start is read from byte 12; its first record begins 12 bytes in and keeps the
    /// length another 12 further, so a face at 20 is patched at 44.
    /// </summary>
    private static byte[] WithTableLength(byte[] collection, uint length)
    {
        var copy = (byte[])collection.Clone();
        var face = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(face + 12 + 12), length);
        return copy;
    }

    /// <summary>
    /// Looks the tag up in the table directory of a standalone font and throws when it is absent,
    /// so a lost table fails the test clearly.
    /// </summary>
    private static (int Offset, int Length) FindTable(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + (16 * i));
            if (System.Text.Encoding.ASCII.GetString(record[..4]) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            }
        }

        throw new InvalidOperationException($"no '{tag}' table");
    }
}
