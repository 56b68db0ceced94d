using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Playhouse.ContentTool.Tests.Support;

/// <summary>The reference digest the tests hold the tool's output against.</summary>
[SuppressMessage("Security", "CA5351", Justification = "File lists are md5 by format.")]
internal static class Md5
{
    public static string Of(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();

    public static string OfFile(string path) => Of(File.ReadAllBytes(path));
}
