using System.Buffers.Binary;
using System.Text;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Assets;

/// <summary>
/// A TrueType or OpenType font file, checked on load: the sfnt header, the table directory and the tables a
/// text renderer needs. The family and style names come from the font's "name" table.
/// </summary>
public sealed class FontAsset : EngineObject, Rendering.IFontSource
{
    private byte[] _data;

    private FontAsset(byte[] data, FontFormat format, string familyName, string styleName)
    {
        _data = data;
        Format = format;
        FamilyName = familyName;
        StyleName = styleName;
    }

    /// <summary>The font file's bytes.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <inheritdoc />
    byte[] Rendering.IFontSource.Data => _data;

    /// <summary>Whether the font's character map has a glyph for <paramref name="codepoint"/>; a character without one draws as a box.</summary>
    public bool HasGlyph(int codepoint) => UI.FontMetrics.For(this)?.HasGlyph(codepoint) ?? false;

    /// <summary>A copy of the font file's bytes.</summary>
    public byte[] Bytes => (byte[])_data.Clone();

    /// <summary>Outline flavour.</summary>
    public FontFormat Format { get; }

    /// <summary>Family name, such as "Noto Mono".</summary>
    public string FamilyName { get; }

    /// <summary>Style (subfamily) name, such as "Regular".</summary>
    public string StyleName { get; }

    /// <summary>Checks and wraps TTF, OTF or TTC bytes; returns null and logs which file failed and why when they are no usable font.</summary>
    /// <param name="data">The file contents; kept, not copied.</param>
    /// <param name="sourceName">The file or asset name, used for the asset's name and in the log line.</param>
    public static FontAsset? Load(byte[] data, string sourceName)
    {
        var slash = sourceName.LastIndexOfAny(['/', '\\']);
        var file = slash >= 0 ? sourceName[(slash + 1)..] : sourceName;
        var dot = file.LastIndexOf('.');
        var font = Create(data, dot > 0 ? file[..dot] : file, out var reason);
        if (font is null)
        {
            Log.Error($"FontAsset>> Cannot load \"{sourceName}\": {reason}");
        }

        return font;
    }

    /// <summary>Checks and wraps font bytes without logging; <paramref name="reason"/> says why when it returns null.</summary>
    internal static FontAsset? Create(byte[] data, string name, out string reason)
    {
        if (!TryParse(data, out var format, out var family, out var style, out reason))
        {
            return null;
        }

        return new FontAsset(data, format, family.Length > 0 ? family : name, style) { Name = name };
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => _data = [];

    internal static bool TryParse(byte[]? data, out FontFormat format, out string family, out string style, out string reason)
    {
        format = FontFormat.TrueType;
        family = string.Empty;
        style = string.Empty;
        if (data is null || data.Length < 12)
        {
            reason = "the file is shorter than a font header";
            return false;
        }

        var span = data.AsSpan();
        var fontOffset = 0;
        if (span[..4].SequenceEqual("ttcf"u8))
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
            if (count == 0 || data.Length < 16)
            {
                reason = "the font collection is empty";
                return false;
            }

            var first = BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
            if (first > data.Length - 12)
            {
                reason = $"the collection's first font lies at offset {first}, past the end of the file";
                return false;
            }

            fontOffset = (int)first;
            format = FontFormat.Collection;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(span[fontOffset..]);
        var isCff = version == 0x4F54544F; // "OTTO"
        if (version != 0x00010000 && version != 0x74727565 && !isCff) // 1.0 or "true"
        {
            reason = $"0x{version:X8} is not a TrueType or OpenType signature";
            return false;
        }

        if (format != FontFormat.Collection && isCff)
        {
            format = FontFormat.OpenTypeCff;
        }

        var numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(fontOffset + 4)..]);
        var directoryEnd = fontOffset + 12 + (numTables * 16);
        if (numTables == 0 || directoryEnd > data.Length)
        {
            reason = $"the table directory ({numTables} tables) does not fit the file";
            return false;
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < numTables; i++)
        {
            var record = span.Slice(fontOffset + 12 + (i * 16), 16);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset > data.Length || length > data.Length - offset)
            {
                reason = $"table \"{tag}\" ({length} bytes at offset {offset}) runs past the end of the file";
                return false;
            }

            tables[tag] = ((int)offset, (int)length);
        }

        string[] required = ["cmap", "head", "hhea", "hmtx"];
        var missing = required.Where(t => !tables.ContainsKey(t)).ToList();
        if (!tables.ContainsKey("glyf") && !tables.ContainsKey("CFF ") && !tables.ContainsKey("CFF2"))
        {
            missing.Add("glyf or CFF");
        }
        else if (tables.ContainsKey("glyf") && !tables.ContainsKey("loca"))
        {
            missing.Add("loca");
        }

        if (missing.Count > 0)
        {
            reason = $"the font lacks the table(s) {string.Join(", ", missing)}";
            return false;
        }

        if (tables.TryGetValue("name", out var nameTable))
        {
            family = ReadName(span.Slice(nameTable.Offset, nameTable.Length), 1);
            style = ReadName(span.Slice(nameTable.Offset, nameTable.Length), 2);
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>Reads one name record, preferring Windows Unicode English, then any Unicode, then Mac Roman.</summary>
    private static string ReadName(ReadOnlySpan<byte> table, int nameId)
    {
        if (table.Length < 6)
        {
            return string.Empty;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string? best = null;
        var bestRank = int.MaxValue;
        for (var i = 0; i < count && 6 + ((i + 1) * 12) <= table.Length; i++)
        {
            var r = table.Slice(6 + (i * 12), 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            int id = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (id != nameId || storage + offset + length > table.Length)
            {
                continue;
            }

            var rank = (platform, encoding) switch
            {
                (3, 1 or 10) => language == 0x409 ? 0 : 1,
                (0, _) => 2,
                (1, 0) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                var bytes = table.Slice(storage + offset, length);
                best = rank == 3 ? Encoding.Latin1.GetString(bytes) : Encoding.BigEndianUnicode.GetString(bytes);
                bestRank = rank;
            }
        }

        return best?.Trim('\0', ' ') ?? string.Empty;
    }
}
