/*
 * Checks Util's image helpers: loading a texture from the application's two roots, copying part of
 * a render texture, and saving either kind as PNG. AppScope sets up the persistent and shipped
 * roots in a temporary folder, and Util finds them through the application facade, so tests pass
 * relative paths only. Pattern makes images whose pixels depend on position and seed, which lets a
 * comparison tell which file was read and whether pixels moved.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class ImageTests : IDisposable
{
    private readonly AppScope _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void LoadTexture2D_PrefersThePersistentRoot_ThenTheShippedRoot()
    {
        // The same path exists in both roots with different sizes and seeds, so the pixels show
        // which file won. The second path exists only in the shipped root and proves the fallback.
        WritePng(_app.Persistent, "ui/icon.png", Pattern(3, 2, seed: 1));
        WritePng(_app.Shipped, "ui/icon.png", Pattern(5, 4, seed: 2));
        WritePng(_app.Shipped, "ui/only_shipped.png", Pattern(2, 2, seed: 3));

        var fromPersistent = Util.LoadTexture2D("ui/icon.png", readOnly: false)!;
        var fromShipped = Util.LoadTexture2D("ui/only_shipped.png", readOnly: false)!;

        Assert.Equal(Pattern(3, 2, seed: 1).GetPixels32(), fromPersistent.GetPixels32());
        Assert.Equal(Pattern(2, 2, seed: 3).GetPixels32(), fromShipped.GetPixels32());
        Assert.Null(Util.LoadTexture2D("ui/missing.png", readOnly: false));
    }

    [Fact]
    public void LoadTexture2D_ReadOnly_KeepsNoReadablePixels()
    {
        WritePng(_app.Shipped, "a.png", Pattern(4, 4, seed: 5));

        var texture = Util.LoadTexture2D("a.png", readOnly: true)!;

        Assert.Equal((4, 4, false), (texture.Width, texture.Height, texture.IsReadable));
        // A read-only texture still knows its size, but asking for its pixels is an error, not an
        // empty result.
        Assert.Throws<InvalidOperationException>(() => texture.GetPixels32());
    }

    [Fact]
    public void LoadTexture2D_BytesThatAreNoImage_GiveNoneAndSayWhichFile()
    {
        var broken = Path.Combine(_app.Shipped, "broken.png");
        // The bytes begin as a PNG does but hold no image, so the failure comes from decoding and
        // not from a missing file.
        File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        using var log = new LogCapture();

        Assert.Null(Util.LoadTexture2D("broken.png", readOnly: false));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(broken, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("ui/../../outside.png")]
    public void LoadTexture2D_PathLeadingOutsideTheRoots_IsRefused(string relative)
    {
        // The file exists next to both roots, where the escape would reach it.
        WritePng(_app.Roots.Path, "outside.png", Pattern(2, 2, seed: 9));
        using var log = new LogCapture();

        Assert.Null(Util.LoadTexture2D(relative, readOnly: false));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("leads outside", StringComparison.Ordinal));
    }

    [Fact]
    public void RenderTextureToTexture2D_CopiesTheRectangle_BottomLeftOrigin()
    {
        var rt = new RenderTexture(4, 3);
        rt.Texture.SetPixels32(Pattern(4, 3, seed: 7).GetPixels32());

        // The rectangle covers columns 1 and 2 and rows 1 and 2, so pixel (x, y) of the copy is (x
        // + 1, y + 1) of the source. The four asserts would catch a vertical flip.
        var part = Util.RenderTextureToTexture2D(rt, new Rect(1, 1, 2, 2))!;

        Assert.Equal((2, 2), (part.Width, part.Height));
        Assert.Equal(rt.Texture.GetPixel(1, 1), part.GetPixel(0, 0));
        Assert.Equal(rt.Texture.GetPixel(2, 1), part.GetPixel(1, 0));
        Assert.Equal(rt.Texture.GetPixel(1, 2), part.GetPixel(0, 1));
        Assert.Equal(rt.Texture.GetPixel(2, 2), part.GetPixel(1, 1));
        Assert.Null(Util.RenderTextureToTexture2D(null, new Rect(0, 0, 1, 1)));
    }

    [Fact]
    public void RenderTextureToTexture2D_RectangleReachingOutside_CopiesTheOverlapOnly()
    {
        var rt = new RenderTexture(2, 2);
        rt.Texture.SetPixels32(Pattern(2, 2, seed: 11).GetPixels32());

        // The rectangle spans columns -1 to 1 and rows 1 to 2 of a 2 by 2 source. The copy keeps
        // the full 3 by 2 size: its first column and its upper row lie outside the source and stay
        // transparent, and only (1, 0) and (2, 0) are filled.
        var part = Util.RenderTextureToTexture2D(rt, new Rect(-1, 1, 3, 2))!;

        Assert.Equal(new Color32(0, 0, 0, 0), part.GetPixel(0, 0));
        Assert.Equal(rt.Texture.GetPixel(0, 1), part.GetPixel(1, 0));
        Assert.Equal(rt.Texture.GetPixel(1, 1), part.GetPixel(2, 0));
        Assert.All(Enumerable.Range(0, 3), x => Assert.Equal(new Color32(0, 0, 0, 0), part.GetPixel(x, 1)));
    }

    [Fact]
    public void SaveTexture2D_AndSaveRenderTexture_WritePngsThatDecodeToTheSamePixels()
    {
        var texture = Pattern(3, 5, seed: 13);
        var rt = new RenderTexture(3, 5);
        rt.Texture.SetPixels32(texture.GetPixels32());
        // Neither folder exists yet, so the first save has to create both.
        var folder = Path.Combine(_app.Persistent, "shots", "new");

        Util.SaveTexture2D(Path.Combine(folder, "t.png"), texture);
        Util.SaveRenderTexture(Path.Combine(folder, "rt.png"), rt);
        Util.SaveTexture2D(Path.Combine(folder, "none.png"), null);
        Util.SaveRenderTexture(Path.Combine(folder, "none2.png"), null);

        Assert.Equal(texture.GetPixels32(), Texture2D.Decode(File.ReadAllBytes(Path.Combine(folder, "t.png")), "t")!.GetPixels32());
        Assert.Equal(texture.GetPixels32(), Texture2D.Decode(File.ReadAllBytes(Path.Combine(folder, "rt.png")), "rt")!.GetPixels32());
        // This also shows that the two saves of null wrote no file.
        Assert.Equal(["rt.png", "t.png"], Util.GetAllFilesName(folder));
    }

    /// <summary>
    /// Red grows with x and green with y, so swapped axes or a flip change the result. With seed 7,
    /// pixel (1, 2) is red 47, green 107, blue 49 and alpha 252. Alpha is below 255 everywhere but
    /// at (0, 0), so a save that loses it shows too. Keep the sizes small: red wraps round a byte
    /// once x reaches 7.
    /// </summary>
    private static Texture2D Pattern(int width, int height, int seed)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)((x * 40) + seed), (byte)((y * 50) + seed), (byte)(seed * 7), (byte)(255 - x - y)));
            }
        }

        texture.Apply();
        return texture;
    }

    private static void WritePng(string root, string relative, Texture2D texture)
    {
        var path = Path.Combine(root, relative);
        // The relative path may name subfolders such as "ui", and writing a file doesn't create
        // them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, texture.EncodeToPng());
    }
}
