/*
 * Supplies RGBA pixels from a function and raises Version whenever they change, which is how a
 * renderer can tell that its copy is out of date.
 */
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>A texture source filled from a function of the pixel (x, y from the bottom left).</summary>
public sealed class TestTexture : ITextureSource
{
    public TestTexture(int width, int height, Func<int, int, Color32> pixel)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        // Filling here already raises Version to 1.
        Fill(pixel);
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; private set; }

    public int Version { get; private set; }

    public TextureFilter Filter { get; init; } = TextureFilter.Point;

    public static TestTexture Solid(Color32 colour) => new(4, 4, (_, _) => colour);

    public void Fill(Func<int, int, Color32> pixel)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = pixel(x, y);
                // Row 0, the bottom one, comes first in the array, four bytes to a pixel.
                var i = ((y * Width) + x) * 4;
                Pixels[i] = c.R;
                Pixels[i + 1] = c.G;
                Pixels[i + 2] = c.B;
                Pixels[i + 3] = c.A;
            }
        }

        Version++;
    }

    public void Corrupt()
    {
        // Width and Height stay as they were, so the array no longer matches the size they
        // promise; the new version makes the renderer look at it.
        Pixels = new byte[3];
        Version++;
    }
}
