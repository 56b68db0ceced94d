using Playhouse.Engine.Mathematics;
using StbImageSharp;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>A decoded screenshot, read in engine screen coordinates (origin bottom left).</summary>
public sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image)
    {
        this.image = image;
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public static Screenshot Load(string path)
    {
        using var stream = File.OpenRead(path);
        return new Screenshot(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>The pixel at screen (x, y), y counted up from the bottom row.</summary>
    public Color32 At(int x, int y)
    {
        var row = Height - 1 - y;
        var i = ((row * Width) + x) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    /// <summary>How many pixels inside the rectangle differ from <paramref name="colour"/> by more than <paramref name="tolerance"/> in some channel.</summary>
    public int CountDifferent(Rect area, Color32 colour, int tolerance = 8)
    {
        var count = 0;
        for (var y = (int)area.YMin; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.XMin; x < (int)area.XMax; x++)
            {
                if (!Near(At(x, y), colour, tolerance))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
