/*
 * Computes its RGBA pixels once, in the constructor, and offers them both to the engine as a
 * texture source and to Raylib as an image with memory of its own.
 */
using System.Runtime.InteropServices;
using Playhouse.Engine.Rendering;
using Raylib_cs;

namespace Playhouse.Desktop.Benchmarks;

/// <summary>A two-colour checkerboard with a soft alpha edge, as a texture source.</summary>
internal sealed class CheckerTexture : ITextureSource
{
    public CheckerTexture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows follow one another, four bytes a pixel: at width 64, pixel (1, 2) starts at
                // (2 * 64 + 1) * 4 = 516.
                var i = ((y * width) + x) * 4;
                // Squares are 8 pixels wide: (8, 0) gives 1 + 0, odd, so dark; (8, 8) gives 2, so
                // light.
                var light = ((x / 8) + (y / 8)) % 2 == 0;
                Pixels[i] = light ? (byte)240 : (byte)90;
                Pixels[i + 1] = light ? (byte)200 : (byte)120;
                Pixels[i + 2] = light ? (byte)80 : (byte)200;
                Pixels[i + 3] = x == 0 || y == 0 || x == width - 1 || y == height - 1 ? (byte)128 : (byte)255;
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version => 1;

    /// <summary>A Raylib image over a copy of the pixels, for the immediate-mode comparison.</summary>
    public unsafe Image ToImage()
    {
        // Taken from Raylib's allocator so that Raylib can free it with the image.
        var data = (byte*)Raylib.MemAlloc((uint)Pixels.Length);
        Marshal.Copy(Pixels, 0, (nint)data, Pixels.Length);
        return new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
}
