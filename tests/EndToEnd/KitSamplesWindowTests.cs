using System.Text.RegularExpressions;
using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The sub-apps built on the kit, in the window, driven by the play scripts kept with the samples: Shadow Match
/// finished by dragging, and Starry Night with its particles, constellation line and music box. Each screenshot
/// is checked for what the scene must show at that moment.
/// </summary>
public sealed partial class KitSamplesWindowTests : IDisposable
{
    private readonly SampleRun _run = new("kit");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void Shadows_ARoundIsFinishedByDraggingTheAnimalsOntoTheirShadows()
    {
        var output = _run.Play(Script("shadows-round.play"), window: true);

        Assert.Contains("Shadows>> round 1 done", output, StringComparison.Ordinal);
        Assert.Equal(3, Regex.Count(output, @"Shadows>> match \w+ \(\d of 3\)"));
        var shot = Load(Shot("shadows-round.png"));

        // The white-outlined rainbow banner over the middle, the three animals in the shadows' row above it.
        Assert.True(Count(shot, 330, 300, 950, 420, c => c.R > 245 && c.G > 245 && c.B > 245) > 8000, "no \"Well done!\" banner");
        Assert.True(Count(shot, 330, 300, 950, 420, c => Saturation(c) > 0.5f) > 8000, "the banner has no colours");
        Assert.True(Count(shot, 100, 430, 1180, 600, c => Saturation(c) > 0.5f && !(c.R > 240 && c.G > 200)) > 15000, "no animals on the shadows");
        SaveArtefact(Shot("shadows-round.png"), "kit-shadows-round.png");
    }

    [WindowFact]
    public void Stars_ShowsParticlesFromItsDescriptions_JoinsTheStars_AndPlaysTheMusicBox()
    {
        var output = _run.Play(Script("stars.play"), window: true);

        Assert.Contains("Stars>> Campfire from fire.pex: up to 500 particles", output, StringComparison.Ordinal);
        Assert.Contains("Stars>> Bubbles from qipao01.plist", output, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be read", output, StringComparison.Ordinal);

        // Night sky; the campfire burning bottom left; the firework of the tap in the middle of the sky.
        var sky = Load(Shot("stars-sky.png"));
        AssertColour(sky, 1200, 620, c => c.B > c.R + 30 && c.B > c.G + 20 && c.R < 80, "night sky");
        Assert.True(Count(sky, 0, 0, 400, 300, Flame) > 2000, "no campfire particles");
        Assert.True(Count(sky, 500, 250, 780, 500, Flame) > 3000, "no firework particles where the sky was tapped");
        Assert.True(Count(sky, 300, 525, 560, 535, Line) < 10, "the constellation line shows before the stars are lit");

        // All stars lit: the pale line joins them.
        var joined = Load(Shot("stars-constellation.png"));
        Assert.True(Count(joined, 300, 525, 560, 535, Line) > 60, "no constellation line between the first and the third star");

        // The music box: notes float above it (pink and blue), the line stays.
        var music = Load(Shot("stars-music.png"));
        Assert.True(Count(music, 900, 100, 1280, 330, c => Saturation(c) > 0.4f && (c.B > 200 || (c.R > 230 && c.B > 150))) > 500, "no notes over the music box");
        foreach (var name in new[] { "stars-sky", "stars-constellation", "stars-music" })
        {
            SaveArtefact(Shot(name + ".png"), "kit-" + name + ".png");
        }
    }

    private static bool Flame(Engine.Mathematics.Color32 c) => c.R > 200 && c.G < 150 && c.B < 90;

    private static bool Line(Engine.Mathematics.Color32 c) => c.R > 200 && c.G > 200 && c.B > 150;

    private string Shot(string name) => Path.Combine(_run.Folder, name);

    // The script as kept with the samples, its screenshots written into this test's folder.
    private string Script(string file) =>
        ShotLine().Replace(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "play", file)), m => $"shot \"{Shot(m.Groups[1].Value)}\"");

    [GeneratedRegex(@"^shot (\S+)$", RegexOptions.Multiline)]
    private static partial Regex ShotLine();
}
