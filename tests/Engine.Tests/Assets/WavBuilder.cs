/*
 * Builds WAV files in memory from the inside out. Fmt or FmtExtensible makes the format chunk,
 * Chunk wraps a body with its id and size, and Riff joins finished chunks behind the file header.
 * Numbers are written little-endian, as the format requires.
 */
using System.Buffers.Binary;

namespace Playhouse.Engine.Tests.Assets;

/// <summary>Writes WAV files byte by byte so each header field can be set, or broken, on purpose.</summary>
internal static class WavBuilder
{
    /// <summary>
    /// Without blockAlign the frame size is derived: 2 channels of 16 bits give 4 bytes. A size
    /// below 16 cuts the fields off, a larger one adds zero bytes.
    /// </summary>
    public static byte[] Fmt(ushort tag, ushort channels, uint rate, ushort bits, ushort? blockAlign = null, int size = 16)
    {
        var body = new byte[Math.Max(size, 16)];
        var align = blockAlign ?? (ushort)(channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(body, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), bits);
        return Chunk("fmt ", body[..size]);
    }

    /// <summary>An extensible fmt chunk whose sub-format GUID carries <paramref name="subFormat"/>.</summary>
    public static byte[] FmtExtensible(ushort subFormat, ushort channels, uint rate, ushort bits)
    {
        // The body span skips the 8-byte chunk header and points into the same array, so writes
        // through it change the returned chunk.
        var chunk = Fmt(0xFFFE, channels, rate, bits, size: 40);
        var body = chunk.AsSpan(8);
        BinaryPrimitives.WriteUInt16LittleEndian(body[16..], 22);
        BinaryPrimitives.WriteUInt16LittleEndian(body[18..], bits);
        BinaryPrimitives.WriteUInt16LittleEndian(body[24..], subFormat);
        byte[] guidTail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
        guidTail.CopyTo(body[26..]);
        return chunk;
    }

    /// <summary>
    /// Odd bodies get a padding byte that the size field leaves out: 3 bytes make a 12-byte chunk
    /// declaring 3. declaredSize replaces that number without changing the data.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body, uint? declaredSize = null)
    {
        var padded = body.Length + (body.Length & 1);
        var chunk = new byte[8 + padded];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), declaredSize ?? (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        // Counts "WAVE" and the chunks, but not the first eight bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(4 + body.Length));
        "WAVE"u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }
}
