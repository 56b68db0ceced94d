/*
 * Helpers that decode a screenshot and test its pixels. Load comes first and fails the test if the
 * file is missing or has the wrong size; the others work on the image it returns, except
 * SaveArtefact, which copies the file itself.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>Reading the app's screenshots: what colour is where, and keeping them as test artefacts.</summary>
internal static class Screenshots
{
    public static Texture2D Load(string file)
    {
        Assert.True(File.Exists(file), file + " was not written");
        var image = Texture2D.Decode(File.ReadAllBytes(file), file);
        Assert.NotNull(image);
        // Pixel positions in checks are absolute, so another size would make them look in the
        // wrong place.
        Assert.Equal((1280, 720), (image!.Width, image.Height));
        return image;
    }

    // Screen rows count from the bottom.
    public static void AssertColour(Texture2D image, int x, int y, Func<Color32, bool> test, string what)
    {
        var c = image.GetPixel(x, y);
        Assert.True(test(c), $"{what} expected at ({x}, {y}) from the bottom left, found {c}");
    }

    /// <summary>
    /// The right and top edges are excluded: 0, 0, 10, 10 covers 100 pixels.
    /// </summary>
    public static int Count(Texture2D image, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(image.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public static float Saturation(Color32 c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        // Black would divide by zero and counts as 0. For (200, 100, 50) the result is 150 / 200 =
        // 0.75; the cast prevents integer division.
        return max == 0 ? 0 : (max - min) / (float)max;
    }

    public static int Colours(Texture2D image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var c = image.GetPixel(x, y);
                // Keeps five bits per channel, so 200 to 207 all become 25 and slight shading does
                // not count as a new colour.
                seen.Add((c.R >> 3 << 10) | (c.G >> 3 << 5) | (c.B >> 3));
            }
        }

        return seen.Count;
    }

    public static void SaveArtefact(string file, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(folder);
        // Overwrites the copy of an earlier run.
        File.Copy(file, Path.Combine(folder, name), overwrite: true);
    }
}
