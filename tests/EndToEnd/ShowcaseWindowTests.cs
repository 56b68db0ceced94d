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
        Assert.True(ScreenshotChecks.Count(image, 380, 720 - 255, 900, 720 - 215, c => c.R < 110 && c.G < 90 && c.B < 140) > 300, "greeting text not found");

        // The sky band between the title and the bar holds no art but the sparkles: it must show many saturated dots.
        Assert.True(ScreenshotChecks.Count(image, 330, 720 - 520, 950, 720 - 300, c => ScreenshotChecks.Saturation(c) > 0.45f) > 400, "sparkle mesh not drawn");

        // Grass at the bottom left.
        var grass = image.GetPixel(20, 30);
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass is {grass}");
    }

    [WindowTheory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Showcase_TheSunStaysRound_AndNoSoundCardMeansOneLine(int width, int height)
    {
        var shot = Path.Combine(_folder, $"showcase-{width}x{height}.png");
        var (code, output) = App.Run(
            TimeSpan.FromSeconds(60),
            "--scene", "showcase", "--persistent-root", Path.Combine(_folder, "data"), "--window", $"{width}x{height}",
            "--screenshot", shot, "--screenshot-after", "1", "--max-seconds", "1.5");
        Assert.True(code == 0, output);
        var image = Texture2D.Decode(File.ReadAllBytes(shot), shot)!;
        SaveArtefact(shot);

        // The sun's disc and rays in the top left corner; rows count from the bottom. The canvas scales by the
        // geometric mean of the width and height ratios to its 1280 x 720 reference.
        var scale = MathF.Sqrt(width / 1280f * (height / 720f));
        var right = (int)(250 * scale);
        var bottom = height - (int)(225 * scale);
        static bool Sunny(Color32 c) => c.R > 230 && c.G is > 150 and < 235 && c.B < 110;
        var columns = Enumerable.Range(0, right).Where(x => ScreenshotChecks.Count(image, x, bottom, x + 1, height, Sunny) >= 12).ToList();
        var rows = Enumerable.Range(bottom, height - bottom).Where(y => ScreenshotChecks.Count(image, 0, y, right, y + 1, Sunny) >= 12).ToList();
        Assert.NotEmpty(columns);
        var across = columns[^1] - columns[0];
        var down = rows[^1] - rows[0];
        Assert.True(Math.Abs(across - down) < 0.12 * down, $"the sun is {across} x {down} pixels");

        // Without a sound card the sound library's own lines stay out of the log: the app's one line says it.
        if (output.Contains("Audio device unavailable", StringComparison.Ordinal))
        {
            Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        }
    }

    private static void SaveArtefact(string file)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(folder);
        File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
    }
}
