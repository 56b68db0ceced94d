using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ph-e2e-show-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Showcase_DrawsBackgroundBarTextAndSparkles()
    {
        var shot = Path.Combine(_folder, "showcase.png");
        var (code, output) = App.Run(
            TimeSpan.FromSeconds(60),
            "--scene", "showcase", "--persistent-root", Path.Combine(_folder, "data"),
            "--screenshot", shot, "--screenshot-after", "1.5", "--max-seconds", "2.5");
        Assert.True(code == 0, output);
        var image = Texture2D.Decode(File.ReadAllBytes(shot), shot);
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image!.Width, image.Height));
        SaveArtefact(shot);

        // Screen rows count from the bottom. The bar's left end is always filled (red to orange).
        var bar = image.GetPixel(400, 720 - 610);
        Assert.True(bar.R > 200 && bar.B < 150, $"bar fill at its left end is {bar}");

        // The greeting line is dark ink on the sky.
        Assert.True(CountWhere(image, 380, 720 - 255, 900, 720 - 215, c => c.R < 110 && c.G < 90 && c.B < 140) > 300, "greeting text not found");

        // The sky band between the title and the bar holds no art but the sparkles: it must show many saturated dots.
        Assert.True(CountWhere(image, 330, 720 - 520, 950, 720 - 300, c => Saturation(c) > 0.45f) > 400, "sparkle mesh not drawn");

        // Grass at the bottom left.
        var grass = image.GetPixel(20, 30);
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass is {grass}");
    }

    private static int CountWhere(Texture2D image, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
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

    private static float Saturation(Color32 c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max == 0 ? 0 : (max - min) / (float)max;
    }

    private static void SaveArtefact(string file)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(folder);
        File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
    }
}
