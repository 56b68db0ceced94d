using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Playhouse.Host.Tests.Content;

/// <summary>Builds what content servers and app packages hold: zip packages, file lists and meta texts.</summary>
internal static class Packages
{
    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

#pragma warning disable CA5351 // The formats are md5.
    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));
#pragma warning restore CA5351

    /// <summary>A zip with the given entries (names as written, so hostile names can be made too).</summary>
    public static byte[] Zip(params (string Name, string Text)[] entries) => Zip([.. entries.Select(e => (e.Name, Bytes(e.Text)))]);

    public static byte[] Zip(IEnumerable<(string Name, byte[] Data)> entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }

        return memory.ToArray();
    }

    /// <summary>A file list: "path|md5" per line, each followed by a line feed.</summary>
    public static string FileList(IEnumerable<(string Path, byte[] Data)> files) =>
        string.Concat(files.Select(f => f.Path + "|" + Md5(f.Data) + "\n"));

    public static string FileList(params (string Path, string Text)[] files) => FileList(files.Select(f => (f.Path, Bytes(f.Text))));

    /// <summary>Bytes gzipped, as a server that compresses regardless sends them.</summary>
    public static byte[] Gzip(byte[] data) => Compress("gzip", data);

    /// <summary>Bytes in a content encoding: "gzip", "deflate" (zlib) or "br".</summary>
    public static byte[] Compress(string encoding, byte[] data)
    {
        using var output = new MemoryStream();
        using (Stream stream = encoding switch
        {
            "gzip" => new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "deflate" => new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true),
            _ => new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true),
        })
        {
            stream.Write(data);
        }

        return output.ToArray();
    }

    /// <summary>A package's meta text: md5 "|" size.</summary>
    public static string Meta(byte[] package) => Md5(package) + "|" + package.Length;
}
