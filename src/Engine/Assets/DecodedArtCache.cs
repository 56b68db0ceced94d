using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Playhouse.Engine.Assets;

/// <summary>
/// Decoded images and sounds kept on disk, one file per source file, so that a later start reads the pixels or the
/// samples instead of decoding the PNG, JPEG or compressed sound again. An entry is used only while its source has
/// the length and the write time it had when the entry was written; an entry is written beside its place and moved
/// in, so a half-written one never counts. Any failure is a miss: the caller decodes as if there were no cache.
/// Any thread.
/// </summary>
internal sealed class DecodedArtCache(string folder)
{
    private const int HeaderSize = 32;
    private static readonly byte[] ImageMagic = "PHRGBA01"u8.ToArray();
    private static readonly byte[] SoundMagic = "PHPCMF01"u8.ToArray();
    private const string ImageExtension = ".rgba";
    private const string SoundExtension = ".pcm";

    /// <summary>The pixels cached for <paramref name="source"/>, when the entry is there and still matches it.</summary>
    public bool TryRead(string source, out int width, out int height, out byte[] pixels) =>
        TryReadEntry(source, ImageMagic, static (w, h, length) => w > 0 && h > 0 && (long)w * h * 4 == length, out width, out height, out pixels);

    /// <summary>Keeps the decoded pixels of <paramref name="source"/>; a failure leaves the cache as it was.</summary>
    public void Write(string source, int width, int height, byte[] pixels) => WriteEntry(source, ImageMagic, ImageExtension, width, height, pixels);

    /// <summary>The samples cached for <paramref name="source"/>, when the entry is there and still matches it.</summary>
    public bool TryReadSound(string source, out DecodedAudio audio)
    {
        audio = default;
        if (!TryReadEntry(source, SoundMagic, static (channels, frequency, length) => channels > 0 && frequency > 0 && length > 0 && length % (sizeof(float) * (long)channels) == 0, out var channels, out var frequency, out var bytes))
        {
            return false;
        }

        var samples = new float[bytes.Length / sizeof(float)];
        bytes.AsSpan().CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        audio = new DecodedAudio(samples, channels, frequency);
        return true;
    }

    /// <summary>Keeps the decoded samples of <paramref name="source"/>; a failure leaves the cache as it was.</summary>
    public void WriteSound(string source, DecodedAudio audio) =>
        WriteEntry(source, SoundMagic, SoundExtension, audio.Channels, audio.Frequency, MemoryMarshal.AsBytes(audio.Samples.AsSpan()));

    // fits: whether the header's two numbers (width and height, or channels and frequency) go with the payload's length.
    private bool TryReadEntry(string source, byte[] magic, Func<int, int, long, bool> fits, out int first, out int second, out byte[] payload)
    {
        first = second = 0;
        payload = [];
        try
        {
            var info = new FileInfo(source);
            using var stream = new FileStream(EntryPath(source, magic == ImageMagic ? ImageExtension : SoundExtension), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderSize];
            stream.ReadExactly(header);
            first = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
            second = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
            var length = stream.Length - HeaderSize;
            if (!header[..8].SequenceEqual(magic)
                || BinaryPrimitives.ReadInt64LittleEndian(header[8..]) != info.Length
                || BinaryPrimitives.ReadInt64LittleEndian(header[16..]) != info.LastWriteTimeUtc.Ticks
                || !fits(first, second, length) || length > Array.MaxLength)
            {
                return false;
            }

            payload = GC.AllocateUninitializedArray<byte>((int)length);
            stream.ReadExactly(payload);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private void WriteEntry(string source, byte[] magic, string extension, int first, int second, ReadOnlySpan<byte> payload)
    {
        var entry = EntryPath(source, extension);
        var temp = entry + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";
        try
        {
            var info = new FileInfo(source);
            Directory.CreateDirectory(folder);
            Span<byte> header = stackalloc byte[HeaderSize];
            magic.CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header[8..], info.Length);
            BinaryPrimitives.WriteInt64LittleEndian(header[16..], info.LastWriteTimeUtc.Ticks);
            BinaryPrimitives.WriteInt32LittleEndian(header[24..], first);
            BinaryPrimitives.WriteInt32LittleEndian(header[28..], second);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(header);
                stream.Write(payload);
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
    private string EntryPath(string source, string extension) =>
        Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(source))))[..32] + extension);
}
