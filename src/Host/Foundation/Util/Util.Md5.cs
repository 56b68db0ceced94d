using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using EngineLog = Playhouse.Engine.Platform.Log;

public static partial class Util
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/> as 32 lower-case hex digits. Any thread.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "A content checksum that matches the servers' file lists, not a security measure; content is authenticated by signatures.")]
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>
    /// MD5 of the whole contents of <paramref name="file"/> as 32 lower-case hex digits. The file is read as a stream,
    /// so its size does not matter. A failure while reading logs "md5file() fail, error:" with the reason and gives "".
    /// Any thread.
    /// </summary>
    /// <exception cref="FileNotFoundException">The file does not exist (callers check first).</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    [SuppressMessage("Security", "CA5351", Justification = "A content checksum that matches the servers' file lists, not a security measure; content is authenticated by signatures.")]
    public static string md5file(string file)
    {
        ArgumentNullException.ThrowIfNull(file);

        // Most hashed files are small: one read into a pooled buffer and one hash over it, without a stream's buffers.
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var buffer = ArrayPool<byte>.Shared.Rent(Md5Chunk);
        try
        {
            var first = Fill(handle, buffer, 0);
            if (first < buffer.Length)
            {
                Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
                MD5.HashData(buffer.AsSpan(0, first), digest);
                return Convert.ToHexStringLower(digest);
            }

            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long offset = 0;
            for (var read = first; read > 0; read = Fill(handle, buffer, offset))
            {
                md5.AppendData(buffer, 0, read);
                offset += read;
            }

            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or CryptographicException)
        {
            EngineLog.Error("md5file() fail, error:" + ex.Message);
            return "";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private const int Md5Chunk = 256 * 1024;

    /// <summary>Reads from <paramref name="offset"/> until the buffer is full or the file ends; the bytes read.</summary>
    private static int Fill(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] buffer, long offset)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(filled), offset + filled);
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        return filled;
    }

    /// <summary>The hashing step of <see cref="md5file"/>: reads the stream to its end.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "A content checksum that matches the servers' file lists, not a security measure; content is authenticated by signatures.")]
    internal static string md5stream(Stream stream)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or CryptographicException or ObjectDisposedException)
        {
            EngineLog.Error("md5file() fail, error:" + ex.Message);
            return "";
        }
    }
}
