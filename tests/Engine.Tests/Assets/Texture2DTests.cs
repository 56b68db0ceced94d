/*
 * Checks decoding, encoding, pixel access, wrapping, version counting and in-place loading of
 * Texture2D. Images come from fixture files or are built as byte arrays, and rows count from the
 * bottom, so y = 0 is the last row of the file. Failed decodes are checked twice: by the returned
 * null or false, and by the logged message, which LogCapture collects and must therefore exist
 * before the call.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.Engine.Tests.Assets;

public sealed class Texture2DTests
{
    [Fact]
    public void Decode_Png_KeepsEveryPixelWithRowZeroAtTheBottom()
    {
        var texture = Texture2D.Decode(TestFiles.Read("Assets/quad.png"), "images/quad.png");

        Assert.NotNull(texture);
        // The name is taken from the path without its folder and extension.
        Assert.Equal("quad", texture.Name);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // The file's first (top) row is y = 1.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 128), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(10, 20, 30, 40), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel(3, 0));
    }

    [Fact]
    public void Decode_GreyPng_ExpandsToOpaqueRgba()
    {
        var texture = Texture2D.Decode(TestFiles.Read("Assets/grey.png"), "grey.png")!;

        Assert.Equal(new Color32(128, 128, 128, 255), texture.GetPixel(1, 1));
        Assert.Equal(new Color32(64, 64, 64, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(32, 32, 32, 255), texture.GetPixel(2, 0));
    }

    [Fact]
    public void Decode_Jpeg_GivesTheBlockColoursRightWayUp()
    {
        var texture = Texture2D.Decode(TestFiles.Read("Assets/blocks.jpg"), "blocks.jpg")!;

        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // JPEG is lossy, so block colours are compared with a tolerance. With y counted upwards,
        // 13 lies in the upper part of the 16-pixel image and 2 in the lower.
        AssertNear(new Color32(230, 20, 20, 255), texture.GetPixel(8, 13));
        AssertNear(new Color32(20, 20, 230, 255), texture.GetPixel(8, 2));
    }

    public static TheoryData<string, byte[], string> BrokenImages()
    {
        var png = TestFiles.Read("Assets/quad.png");
        // Scrambling works on a clone because the intact bytes are still needed for the cut-off
        // case below.
        var corrupt = (byte[])png.Clone();
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        // A PNG chunk stores its length as four big-endian bytes just before its type, and its
        // data starts four bytes after the type's first byte.
        var idatLength = (png[idat - 4] << 24) | (png[idat - 3] << 16) | (png[idat - 2] << 8) | png[idat - 1];
        // Starting at +6 skips the two-byte zlib header, and stopping at the end of the data
        // leaves the checksum alone, so the fault lies in the compressed stream itself.
        for (var i = idat + 6; i < idat + 4 + idatLength; i++)
        {
            corrupt[i] ^= 0x5A; // scramble the compressed pixels behind the zlib header
        }

        // Width and height are both 0x000186A0 = 100000, and no pixel data follows, so the
        // expected size message has to come from the header alone.
        byte[] hugeHeader = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0, 0, 0, 0, 0];
        return new TheoryData<string, byte[], string>
        {
            { "empty.png", [], "the data is empty" },
            { "notes.png", "just some text"u8.ToArray(), "not a PNG or JPEG image" },
            { "cut.png", png[..30], "PNG" },
            { "scrambled.png", corrupt, "the PNG data is broken" },
            { "huge.png", hugeHeader, "100000x100000" },
            { "cut.jpg", TestFiles.Read("Assets/blocks.jpg")[..20], "JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void Decode_BrokenImage_ReturnsNullAndLogsFileAndReason(string file, byte[] data, string reason)
    {
        using var log = new LogCapture();

        Assert.Null(Texture2D.Decode(data, file));

        log.Single("Texture2D>>", $"\"{file}\"", reason);
    }

    [Fact]
    public void EncodeToPng_DecodesBackToTheSamePixels()
    {
        var texture = new Texture2D(3, 2);
        Color32[] pixels = [new(1, 2, 3, 4), new(50, 60, 70, 80), new(255, 0, 0, 255), new(0, 255, 0, 0), new(9, 9, 9, 9), new(200, 201, 202, 203)];
        // All six pixels differ, so a swapped row, column or channel in the round trip would be
        // noticed; low alpha values must survive too.
        texture.SetPixels32(pixels);

        var decoded = Texture2D.Decode(texture.EncodeToPng(), "roundtrip.png")!;

        Assert.Equal(pixels, decoded.GetPixels32());
    }

    /// <summary>
    /// The image is 4x2. Clamp moves (9, -3) to the nearest edge pixel (3, 0); Repeat takes the
    /// remainder, so x = -1 becomes 3, x = 6 becomes 2 and y = 5 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 5, 0, 1)]
    [InlineData(TextureWrapMode.Clamp, 9, -3, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 5, 3, 1)]
    [InlineData(TextureWrapMode.Repeat, 6, -2, 2, 0)]
    public void GetPixel_OutsideTheImage_FollowsTheWrapMode(TextureWrapMode mode, int x, int y, int expectedX, int expectedY)
    {
        var texture = Texture2D.Decode(TestFiles.Read("Assets/quad.png"), "quad.png")!;
        // Read with coordinates inside the image, where the wrap mode plays no part.
        var expected = texture.GetPixel(expectedX, expectedY);
        texture.WrapMode = mode;

        Assert.Equal(expected, texture.GetPixel(x, y));
    }

    [Fact]
    public void Version_ChangesOnPublishNotOnEachWrite()
    {
        var texture = new Texture2D(2, 2);
        var start = texture.Version;

        texture.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        // Writing a pixel leaves the version alone; Apply and LoadRawTextureData each raise it by
        // one.
        Assert.Equal(start, texture.Version);
        texture.Apply();
        Assert.Equal(start + 1, texture.Version);
        texture.LoadRawTextureData(new byte[16]);
        Assert.Equal(start + 2, texture.Version);
        // 2x2 pixels of four bytes need exactly 16, so 15 is refused.
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[15]));
    }

    [Fact]
    public void PixelAccess_RefusedWhenNotReadableOrDestroyed()
    {
        var texture = new Texture2D(2, 2);
        texture.Apply(makeNoLongerReadable: true);

        Assert.False(texture.IsReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => texture.EncodeToPng());
        // Pixel reads are refused now, yet the 2x2x4 = 16 bytes for the upload remain available.
        Assert.Equal(16, texture.UploadData.Length);

        var other = new Texture2D(2, 2);
        other.MarkDestroyed();
        Assert.Throws<InvalidOperationException>(() => other.SetPixel(0, 0, default));
    }

    [Fact]
    public void LoadImage_BrokenData_LeavesTheTextureAsItWas()
    {
        var texture = new Texture2D(2, 2) { Name = "slot" };
        texture.SetPixel(0, 0, new Color32(7, 7, 7, 7));
        using var log = new LogCapture();

        Assert.False(texture.LoadImage([1, 2, 3]));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Size and pixels both survive, so a failed load must not touch the texture before
        // decoding has succeeded.
        Assert.Equal(new Color32(7, 7, 7, 7), texture.GetPixel(0, 0));
        log.Single("\"slot\"", "not a PNG or JPEG image");

        Assert.True(texture.LoadImage(TestFiles.Read("Assets/quad.png"), markNonReadable: true));
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.False(texture.IsReadable);
    }

    /// <summary>
    /// Passes when red, green and blue each differ by at most the tolerance: 230 accepts 218 to
    /// 242. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"Expected about {expected}, got {actual}");
    }
}
