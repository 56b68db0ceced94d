using System.Buffers.Binary;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// The little of the sfnt container the backend needs before handing bytes to the rasteriser:
/// pulling one face out of a font collection (.ttc), which the rasteriser only reads at offset 0,
/// and the metrics the layout needs.
/// </summary>
internal static class FontFile
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint TrueTypeVersion = 0x00010000;
    private const uint OpenTypeTag = 0x4F54544F; // 'OTTO'
    private const uint AppleTrueTypeTag = 0x74727565; // 'true'
    private const uint HheaTag = 0x68686561; // 'hhea'
    private const uint HeadTag = 0x68656164; // 'head'

    /// <summary>True when the bytes are a font collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>
    /// Returns a standalone font file for face <paramref name="faceIndex"/>: the bytes themselves for a
    /// single-face file, a rebuilt file (table directory plus the face's tables) for a collection.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex, string fontName)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
        {
            CheckSfnt(data, 0, fontName);
            return data;
        }

        var faces = (int)ReadU32(data, 8, fontName);
        if (faceIndex < 0 || faceIndex >= faces)
        {
            throw new FormatException($"Font \"{fontName}\": the collection has {faces} faces, face {faceIndex} does not exist.");
        }

        var faceOffset = (int)ReadU32(data, 12 + (4 * faceIndex), fontName);
        CheckSfnt(data, faceOffset, fontName);
        var tableCount = ReadU16(data, faceOffset + 4, fontName);
        var headerSize = 12 + (16 * tableCount);
        long size = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = faceOffset + 12 + (16 * i);
            var offset = ReadU32(data, record + 8, fontName);
            var length = ReadU32(data, record + 12, fontName);
            if (offset + (long)length > data.Length)
            {
                throw new FormatException($"Font \"{fontName}\": table {i} of face {faceIndex} runs past the end of the file.");
            }

            size += Align4(length);
        }

        var result = new byte[size];
        data.AsSpan(faceOffset, 12).CopyTo(result);
        var at = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = faceOffset + 12 + (16 * i);
            var offset = (int)ReadU32(data, record + 8, fontName);
            var length = (int)ReadU32(data, record + 12, fontName);
            var target = result.AsSpan(12 + (16 * i), 16);
            data.AsSpan(record, 8).CopyTo(target); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(target[12..], (uint)length);
            data.AsSpan(offset, length).CopyTo(result.AsSpan(at));
            at += (int)Align4((uint)length);
        }

        return result;
    }

    /// <summary>
    /// Units per em (from 'head'), and ascender, descender (negative below the baseline) and line gap
    /// in font units (from 'hhea', the table the rasteriser scales by).
    /// </summary>
    public static FontMetrics ReadMetrics(byte[] face, string fontName)
    {
        CheckSfnt(face, 0, fontName);
        var head = FindTable(face, HeadTag, "head", fontName);
        var hhea = FindTable(face, HheaTag, "hhea", fontName);
        var unitsPerEm = ReadU16(face, head + 18, fontName);
        var ascent = (short)ReadU16(face, hhea + 4, fontName);
        var descent = (short)ReadU16(face, hhea + 6, fontName);
        var lineGap = (short)ReadU16(face, hhea + 8, fontName);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw new FormatException($"Font \"{fontName}\": the 'head' table gives {unitsPerEm} units per em (16 to 16384 expected).");
        }

        if (ascent - descent <= 0)
        {
            throw new FormatException($"Font \"{fontName}\": the 'hhea' table gives no height (ascender {ascent}, descender {descent}).");
        }

        return new FontMetrics(unitsPerEm, ascent, descent, lineGap);
    }

    private static int FindTable(byte[] face, uint tag, string name, string fontName)
    {
        var tableCount = ReadU16(face, 4, fontName);
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + (16 * i);
            if (ReadU32(face, record, fontName) == tag)
            {
                return (int)ReadU32(face, record + 8, fontName);
            }
        }

        throw new FormatException($"Font \"{fontName}\" has no '{name}' table.");
    }

    private static void CheckSfnt(byte[] data, int offset, string fontName)
    {
        var version = ReadU32(data, offset, fontName);
        if (version != TrueTypeVersion && version != OpenTypeTag && version != AppleTrueTypeTag)
        {
            throw new FormatException($"Font \"{fontName}\" is not a TrueType or OpenType font (bytes at {offset} are 0x{version:X8}).");
        }
    }

    private static uint ReadU32(byte[] data, int offset, string fontName)
    {
        if (offset < 0 || offset > data.Length - 4)
        {
            throw new FormatException($"Font \"{fontName}\" is cut short: expected data at byte {offset} of {data.Length}.");
        }

        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
    }

    private static ushort ReadU16(byte[] data, int offset, string fontName)
    {
        if (offset < 0 || offset > data.Length - 2)
        {
            throw new FormatException($"Font \"{fontName}\" is cut short: expected data at byte {offset} of {data.Length}.");
        }

        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
    }

    private static long Align4(uint length) => (length + 3L) & ~3L;
}
