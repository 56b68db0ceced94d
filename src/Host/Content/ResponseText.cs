using System.IO.Compression;
using System.Text;
using Playhouse.Engine.Network;

namespace Playhouse.Host.Content;

/// <summary>
/// The text of a finished plain request. The updater asks for no encoding, so a response that carries a
/// "Content-Encoding" all the same (a server or proxy that compresses regardless) is decoded when it is gzip,
/// deflate or brotli, and refused otherwise; the body must then be UTF-8.
/// </summary>
internal static class ResponseText
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The body as text; false with the reason when it cannot be read as text.</summary>
    public static bool TryRead(WebRequest request, out string text, out string why) =>
        TryRead(request.DownloadHandler?.Data ?? [], request.GetResponseHeader("Content-Encoding"), out text, out why);

    /// <summary>A body taken from its request, with the request's "Content-Encoding" header, as text; any thread.</summary>
    public static bool TryRead(byte[] body, string? contentEncoding, out string text, out string why)
    {
        text = string.Empty;
        var encoding = (contentEncoding ?? string.Empty).Trim().ToLowerInvariant();
        if (encoding is not ("" or "identity"))
        {
            if (!TryDecode(encoding, body, out body, out why))
            {
                return false;
            }
        }

        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            why = "the answer is not UTF-8 text";
            return false;
        }

        // A byte order mark is not part of the first line.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        why = string.Empty;
        return true;
    }

    private static bool TryDecode(string encoding, byte[] body, out byte[] decoded, out string why)
    {
        decoded = body;
        try
        {
            using var input = new MemoryStream(body);
            using Stream stream = encoding switch
            {
                "gzip" or "x-gzip" => new GZipStream(input, CompressionMode.Decompress),
                "deflate" => new ZLibStream(input, CompressionMode.Decompress),
                "br" => new BrotliStream(input, CompressionMode.Decompress),
                _ => throw new NotSupportedException(),
            };
            using var output = new MemoryStream();
            stream.CopyTo(output);
            decoded = output.ToArray();
            why = string.Empty;
            return true;
        }
        catch (NotSupportedException)
        {
            why = $"the answer is encoded as \"{encoding}\", which was not asked for and cannot be read";
            return false;
        }
        catch (InvalidDataException ex)
        {
            why = $"the answer claims the encoding \"{encoding}\" but does not decode: {ex.Message}";
            return false;
        }
    }
}
