/*
 * Paints the pictures for three promoted apps and four test ads, plus two layers of a round
 * button. Draw takes three painters, one for each place the output goes, and runs through the app
 * table and the ad list. For each row it saves pictures whose names are built from the row's first
 * value. The drawing methods also receive the painter, because they need its Bold typeface for
 * their text. A new app therefore needs only a new row in the table.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>
/// The pictures of the local services (samples/services): the more-games icons and self-promotion end images the
/// SDK document names, the key frames the build turns into the self-promotion videos, the test ad network's
/// creatives, and the parts of the more-games button. Each promoted app has its own colour, so a screenshot says
/// which picture is on screen: the videos are dark, their end images light.
/// </summary>
internal static class ServicesArt
{
    /// <summary>
    /// Name goes into the file names, Title is drawn as text, and Colour marks all three pictures
    /// of the app. Title also decides the dots in VideoFrame, through its length.
    /// </summary>
    private static readonly (string Name, string Title, SKColor Colour)[] Apps =
    [
        ("farm", "Farm Friends", SampleArt.Green),
        ("space", "Space Hop", SampleArt.Blue),
        ("music", "Music Box", SampleArt.Pink),
    ];

    /// <summary>
    /// Draws the served pictures below <paramref name="services"/>, the video key frames below <paramref name="video"/>
    /// and the more-games button's parts into the built-in resources below <paramref name="resources"/>.
    /// </summary>
    public static void Draw(Painter services, Painter video, Painter resources)
    {
        resources.Save("MoreGames/bg", 200, 200, c =>
        {
            using var shadow = Painter.Fill(new SKColor(0, 0, 0, 60));
            // Sits 6 pixels lower than the white disc, so only a crescent shows below it; it ends
            // at y 198 of 200.
            c.DrawCircle(100, 106, 92, shadow);
            using var disc = Painter.Fill(SKColors.White);
            c.DrawCircle(100, 100, 92, disc);
        });
        resources.Save("MoreGames/front", 200, 200, c =>
        {
            using var ring = Painter.Stroke(SampleArt.Orange, 12);
            // A 12 pixel stroke at radius 86 covers 80 to 92, so its outer rim matches the white
            // disc of the bg picture when the two are laid on each other.
            c.DrawCircle(100, 100, 86, ring);
            using var star = Painter.Fill(SampleArt.Yellow);
            // The point (164, 36) is about 90 pixels from the centre, so the star sits on the
            // ring. It is filled first and then outlined with the same numbers.
            Painter.Star(c, 164, 36, 26, 11, star);
            using var edge = Painter.Stroke(SampleArt.Ink, 4);
            Painter.Star(c, 164, 36, 26, 11, edge);
        });

        foreach (var (name, title, colour) in Apps)
        {
            services.Save("promo/moregame_" + name, 256, 256, c => Icon(services, c, title, colour));
            services.Save("promo/vitial_" + name + "_end", 1280, 720, c => EndImage(services, c, title, colour));
            video.Save("vitial_" + name, 640, 360, c => VideoFrame(video, c, title, colour));
        }

        // The unit is both the file name and the printed text: "inter-1" is saved as ads/inter-1
        // and reads "Test ad inter-1".
        foreach (var (unit, colour) in new[] { ("inter-1", SampleArt.Orange), ("inter-2", SampleArt.Purple), ("reward-1", SampleArt.Yellow), ("reward-2", SampleArt.Red) })
        {
            services.Save("ads/" + unit, 1024, 576, c => Creative(services, c, unit, colour));
        }
    }

    private static void Icon(Painter art, SKCanvas c, string title, SKColor colour)
    {
        using (var back = Painter.Vertical(8, 248, colour, colour.WithAlpha(200)))
        {
            c.DrawRoundRect(new SKRect(8, 8, 248, 248), 56, 56, back);
        }

        using (var ring = Painter.Stroke(SKColors.White, 10))
        {
            // The stroke covers 9 to 19 pixels from the canvas edge, which leaves a one pixel rim
            // of the app's colour outside the white.
            c.DrawRoundRect(new SKRect(14, 14, 242, 242), 50, 50, ring);
        }

        using var star = Painter.Fill(SampleArt.Yellow);
        Painter.Star(c, 128, 112, 64, 28, star);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var font = new SKFont(art.Bold, 40);
        // Only the first word is drawn, "Farm" for "Farm Friends". Split returns at least one
        // element, so the index holds for a title without a space too.
        c.DrawText(title.Split(' ')[0], 128, 222, SKTextAlign.Center, font, text);
    }

    private static void EndImage(Painter art, SKCanvas c, string title, SKColor colour)
    {
        using (var back = Painter.Vertical(0, 720, SKColors.White, SampleArt.Lighter(colour, 0.5f)))
        {
            c.DrawRect(0, 0, 1280, 720, back);
        }

        Painter.Panel(c, new SKRect(240, 380, 1040, 560), 60, colour, SampleArt.Ink, 8);
        using var text = new SKPaint { Color = SampleArt.Ink, IsAntialias = true };
        using var big = new SKFont(art.Bold, 110);
        c.DrawText(title, 640, 250, SKTextAlign.Center, big, text);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var small = new SKFont(art.Bold, 80);
        // The y value is the baseline, not the middle of the text. It lies 30 pixels below the
        // panel's centre at 470, so the letters stand across the middle.
        c.DrawText("Get it now!", 640, 500, SKTextAlign.Center, small, white);
    }

    private static void VideoFrame(Painter art, SKCanvas c, string title, SKColor colour)
    {
        c.Clear(new SKColor(0x14, 0x10, 0x2A));
        // Seeding with the title's length gives an app the same dots on each run. Titles of equal
        // length share a pattern: "Space Hop" and "Music Box" both have 9 characters.
        var rng = new Random(title.Length);
        for (var i = 0; i < 40; i++)
        {
            // Alpha runs from 80 to 229. Each dot takes its random numbers in the order alpha, x,
            // y, radius, so changing that order changes the whole field.
            using var dot = Painter.Fill(SKColors.White.WithAlpha((byte)(80 + rng.Next(150))));
            c.DrawCircle(rng.Next(640), rng.Next(360), 1 + rng.Next(3), dot);
        }

        // Fading to the same colour at alpha 0 keeps the hue to the end. The solid disc drawn next
        // hides the inner 70 pixels, so the glow shows only from 70 to 120.
        using (var disc = Painter.Radial(new SKPoint(320, 170), 120, colour, colour.WithAlpha(0)))
        {
            c.DrawCircle(320, 170, 120, disc);
        }

        using var fill = Painter.Fill(colour);
        c.DrawCircle(320, 170, 70, fill);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var font = new SKFont(art.Bold, 48);
        c.DrawText(title, 320, 320, SKTextAlign.Center, font, text);
    }

    private static void Creative(Painter art, SKCanvas c, string unit, SKColor colour)
    {
        using (var back = Painter.Vertical(0, 576, colour, SKColors.White))
        {
            c.DrawRect(0, 0, 1024, 576, back);
        }

        // Centred on the canvas at (512, 288); the text's baseline is 24 pixels below that centre.
        Painter.Panel(c, new SKRect(162, 178, 862, 398), 50, SKColors.White, SampleArt.Ink, 8);
        using var text = new SKPaint { Color = SampleArt.Ink, IsAntialias = true };
        using var font = new SKFont(art.Bold, 72);
        c.DrawText("Test ad " + unit, 512, 312, SKTextAlign.Center, font, text);
    }
}
