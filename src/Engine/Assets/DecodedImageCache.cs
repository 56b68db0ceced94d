using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Playhouse.Engine.Assets;

/// <summary>
/// Decoded images kept on disk, one file per source image, so that a later start reads the pixels instead of
/// decoding the PNG or JPEG again. An entry is used only while its source has the length and the write time it had
/// when the entry was written; an entry is written beside its place and moved in, so a half-written one never
/// counts. Any failure is a miss: the caller decodes as if there were no cache. Any thread.
/// </summary>
internal sealed class DecodedImageCache(string folder)
{
    private const int HeaderSize = 32;
    private static readonly byte[] Magic = "PHRGBA01"u8.ToArray();

    /// <summary>The pixels cached for <paramref name="source"/>, when the entry is there and still matches it.</summary>
    public bool TryRead(string source, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = [];
        try
        {
            var info = new FileInfo(source);
            using var stream = new FileStream(EntryPath(source), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderSize];
            stream.ReadExactly(header);
            width = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
            height = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
            if (!header[..8].SequenceEqual(Magic)
                || BinaryPrimitives.ReadInt64LittleEndian(header[8..]) != info.Length
                || BinaryPrimitives.ReadInt64LittleEndian(header[16..]) != info.LastWriteTimeUtc.Ticks
                || width <= 0 || height <= 0 || (long)width * height * 4 != stream.Length - HeaderSize)
            {
                return false;
            }

            pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            stream.ReadExactly(pixels);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Keeps the decoded pixels of <paramref name="source"/>; a failure leaves the cache as it was.</summary>
    public void Write(string source, int width, int height, byte[] pixels)
    {
        var entry = EntryPath(source);
        var temp = entry + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";
        try
        {
            var info = new FileInfo(source);
            Directory.CreateDirectory(folder);
            Span<byte> header = stackalloc byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header[8..], info.Length);
            BinaryPrimitives.WriteInt64LittleEndian(header[16..], info.LastWriteTimeUtc.Ticks);
            BinaryPrimitives.WriteInt32LittleEndian(header[24..], width);
            BinaryPrimitives.WriteInt32LittleEndian(header[28..], height);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(header);
                stream.Write(pixels);
            }

            File.Move(temp, entry, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // One entry per source: a changed source overwrites its entry instead of leaving the old one behind.
    private string EntryPath(string source) =>
        Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(source))))[..32] + ".rgba");
}
