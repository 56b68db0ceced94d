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
    public static string md5file(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16, FileOptions.SequentialScan);
        return md5stream(stream);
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
