/*
 * Computes MD5 digests of streams, byte spans and files as 32 lower-case hexadecimal digits, and
 * tests text for that exact form, which PackageMeta.Parse relies on to refuse upper-case digests.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Playhouse.ContentTool.Packaging;

/// <summary>Lower-case hexadecimal MD5 digests, the form file lists and meta files carry.</summary>
[SuppressMessage("Security", "CA5351", Justification = "The app's file lists and meta files are md5 by format; they catch stale and damaged files, the module signature carries the trust.")]
internal static class FileDigest
{
    public static string Md5(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Hashing starts at the stream's current position and runs to its end, so a partly read
        // stream gives the digest of the rest only.
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5File(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Md5(stream);
    }

    /// <summary>True for 32 lower-case hexadecimal digits.</summary>
    public static bool IsMd5(string text) =>
        text.Length == 32 && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
