using StbImageSharp;
using StbImageWriteSharp;

namespace Playhouse.Engine.Assets;

/// <summary>
/// PNG and JPEG decoding and encoding over the managed stb ports. Pixels are RGBA8 with the bottom row
/// first, the engine's orientation; the file formats store the top row first, so rows flip on the way in and out.
/// Pure functions: safe on any thread.
/// </summary>
internal static class ImageCodec
{
    /// <summary>Largest width or height accepted from a file; keeps a hostile header from asking for gigabytes.</summary>
    public const int MaxDimension = 16384;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes PNG or JPEG bytes; on failure returns false and says why in <paramref name="reason"/>.</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out byte[] pixels, out string reason)
    {
        width = 0;
        height = 0;
        pixels = [];
        if (data is null || data.Length == 0)
        {
            reason = "the data is empty";
            return false;
        }

        var isPng = data.AsSpan().StartsWith(PngSignature);
        var isJpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!isPng && !isJpeg)
        {
            reason = "not a PNG or JPEG image";
            return false;
        }

        var kind = isPng ? "PNG" : "JPEG";
        if (isJpeg && !JpegStructure.Check(data, out var broken))
        {
            reason = "the JPEG is broken: " + broken;
            return false;
        }

        if (isPng && data.Length >= 24 && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            // Read the size ourselves so an oversized image is reported as such, not as a broken header.
            var w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
            var h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
            if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension)
            {
                reason = $"the PNG is {w}x{h} pixels; each side must be 1..{MaxDimension}";
                return false;
            }
        }

        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is null)
                {
                    reason = $"the {kind} header is broken";
                    return false;
                }

                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxDimension || info.Value.Height > MaxDimension)
                {
                    reason = $"the {kind} is {info.Value.Width}x{info.Value.Height} pixels; each side must be 1..{MaxDimension}";
                    return false;
                }
            }

            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            {
                reason = $"the {kind} data is broken";
                return false;
            }

            width = image.Width;
            height = image.Height;
            pixels = image.Data.Length == width * height * 4 ? image.Data : image.Data[..(width * height * 4)];
            FlipRows(pixels, width, height);
            reason = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // stb reports broken streams by throwing with a short code such as "bad huffman code".
            reason = $"the {kind} data is broken ({ex.Message})";
            return false;
        }
    }

    /// <summary>Encodes bottom-row-first RGBA8 pixels as PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> pixels, int width, int height)
    {
        var topDown = pixels.ToArray();
        FlipRows(topDown, width, height);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Encodes bottom-row-first RGBA8 pixels as JPEG (alpha is dropped).</summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<byte> pixels, int width, int height, int quality)
    {
        var topDown = pixels.ToArray();
        FlipRows(topDown, width, height);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    /// <summary>Reverses the row order of an RGBA8 image in place.</summary>
    public static void FlipRows(Span<byte> pixels, int width, int height)
    {
        var stride = width * 4;
        Span<byte> scratch = stride <= 4096 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * stride, stride);
            var b = pixels.Slice(bottom * stride, stride);
            a.CopyTo(scratch);
            b.CopyTo(a);
            scratch.CopyTo(b);
        }
    }
}
