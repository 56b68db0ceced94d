/*
 * Checks that font files are recognised by their signature and table directory, and that broken
 * ones give null plus one log line with the file and reason. A real TrueType font covers the name
 * lookup. The other valid cases are built by Sfnt and Collection as headers with empty tables,
 * which is enough because loading checks which tables exist and where they lie, not the outlines
 * inside. BrokenFonts uses the same builder to leave out required tables.
 */
using System.Buffers.Binary;
using Playhouse.Engine.Assets;
using Xunit;

namespace Playhouse.Engine.Tests.Assets;

public sealed class FontAssetTests
{
    [Fact]
    public void Load_TrueTypeFont_ReadsFamilyAndStyleNames()
    {
        var font = FontAsset.Load(TestFiles.Read("Fonts/NotoMono-Regular.ttf"), "fonts/NotoMono-Regular.ttf");

        Assert.NotNull(font);
        Assert.Equal("NotoMono-Regular", font.Name);
        Assert.Equal("Noto Mono", font.FamilyName);
        Assert.Equal("Regular", font.StyleName);
        Assert.Equal(FontFormat.TrueType, font.Format);
    }

    [Fact]
    public void Load_CffFontAndCollection_AreRecognised()
    {
        // The tag "CFF " keeps its trailing space because table tags are four bytes long. This
        // font carries CFF in place of glyf and loca.
        var otf = Sfnt("OTTO", "cmap", "head", "hhea", "hmtx", "CFF ");
        // The inner font starts with the signature "true", so this also covers that variant of the
        // TrueType header.
        var ttc = Collection(Sfnt("true", "cmap", "head", "hhea", "hmtx", "glyf", "loca"));

        Assert.Equal(FontFormat.OpenTypeCff, FontAsset.Load(otf, "a.otf")!.Format);
        var collection = FontAsset.Load(ttc, "b.ttc")!;
        Assert.Equal(FontFormat.Collection, collection.Format);
        Assert.Equal("b", collection.FamilyName); // no name table: the file name stands in
    }

    public static TheoryData<string, byte[], string> BrokenFonts()
    {
        // Cutting the real font at 4000 bytes leaves its header readable while a table it lists
        // reaches beyond the data, which is a different failure from a missing table.
        var real = TestFiles.Read("Fonts/NotoMono-Regular.ttf");
        return new TheoryData<string, byte[], string>
        {
            { "empty.ttf", [], "shorter than a font header" },
            { "text.ttf", "this is not a font file"u8.ToArray(), "is not a TrueType or OpenType signature" },
            { "cut.ttf", real[..4000], "runs past the end of the file" },
            { "bare.otf", Sfnt("OTTO", "cmap", "head"), "lacks the table(s) hhea, hmtx, glyf or CFF" },
            { "noloca.ttf", Sfnt("\0\u0001\0\0", "cmap", "head", "hhea", "hmtx", "glyf"), "loca" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void Load_BrokenFont_ReturnsNullAndLogsFileAndReason(string file, byte[] data, string reason)
    {
        using var log = new LogCapture();

        Assert.Null(FontAsset.Load(data, file));

        log.Single("FontAsset>>", $"\"{file}\"", reason);
    }

    /// <summary>An sfnt file whose tables are empty: enough for the header checks.</summary>
    private static byte[] Sfnt(string signature, params string[] tags)
    {
        // The layout is a 12-byte header followed by one 16-byte record per table, so five tables
        // make 12 + 80 = 92 bytes.
        var data = new byte[12 + (16 * tags.Length)];
        System.Text.Encoding.Latin1.GetBytes(signature).CopyTo(data, 0);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < tags.Length; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(tags[i]).CopyTo(data, 12 + (16 * i));
            // The offset field sits 8 bytes into the record. It points at the end of the file, and
            // the length after it stays zero, so each table is empty but still within bounds.
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + (16 * i) + 8), (uint)data.Length);
        }

        return data;
    }

    /// <summary>
    /// Wraps one font in a collection: a 16-byte header with the tag, the version, a font count of
    /// 1 and the offset 16, where the font begins.
    /// </summary>
    private static byte[] Collection(byte[] font)
    {
        var header = new byte[16];
        "ttcf"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12), 16);

        // Table offsets inside a collection count from the start of the file.
        var shifted = (byte[])font.Clone();
        var tables = BinaryPrimitives.ReadUInt16BigEndian(shifted.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // Each empty table is moved to the end of the combined file, 16 + font.Length. The
            // work is done on a clone, so the caller's array keeps its own offsets.
            BinaryPrimitives.WriteUInt32BigEndian(shifted.AsSpan(12 + (16 * i) + 8), (uint)(16 + font.Length));
        }

        return [.. header, .. shifted];
    }
}
