/*
 * Draws the pictures of the balloons sub-app and hands them to a Painter under a name and a size
 * in pixels. Draw is the entry: it passes each picture's drawing code to Save as a callback on the
 * canvas, either inline or as Sky and HomeButton. Balloon draws one balloon at any place and
 * scale, and Draw repeats it to fill the atlas. Coordinates are fixed pixels, so a changed picture
 * size needs changed drawing code too.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>The balloons sub-app: a sky, an atlas of five balloons, a pop burst, the home button and a score star.</summary>
internal static class BalloonsArt
{
    /// <summary>The balloon colours, in atlas order (left to right).</summary>
    public static readonly SKColor[] Colours = [SampleArt.Red, SampleArt.Yellow, SampleArt.Green, SampleArt.Blue, SampleArt.Purple];

    /// <summary>
    /// The folder is joined to the names as plain text, so it must end with its own separator.
    /// </summary>
    public static void Draw(Painter art, string dir)
    {
        art.Save(dir + "sky", 1920, 1080, Sky);
        art.Save(dir + "balloons", 1000, 300, c =>
        {
            for (var i = 0; i < Colours.Length; i++)
            {
                // Cells are 200 wide and a balloon 160, which leaves 20 on both sides: the fifth
                // one spans 820 to 980 of 1000.
                Balloon(c, (i * 200) + 20, 8, 1f, Colours[i]);
            }
        });
        art.Save(dir + "burst", 220, 220, c =>
        {
            using var rays = Painter.Stroke(SampleArt.Yellow, 12);
            for (var i = 0; i < 10; i++)
            {
                // Ten rays stand 36 degrees apart and run from 40 to 100 pixels off the centre;
                // ray 0 goes from (150, 110) to (210, 110). The star drawn afterwards covers their
                // inner ends.
                var a = i * Math.PI / 5;
                c.DrawLine(110 + (float)(40 * Math.Cos(a)), 110 + (float)(40 * Math.Sin(a)), 110 + (float)(100 * Math.Cos(a)), 110 + (float)(100 * Math.Sin(a)), rays);
            }

            using var star = Painter.Fill(SKColors.White);
            Painter.Star(c, 110, 110, 60, 26, star);
        });
        art.Save(dir + "btn_home", 128, 128, HomeButton);
        art.Save(dir + "score_star", 96, 96, c =>
        {
            using var star = Painter.Fill(SampleArt.Yellow);
            Painter.Star(c, 48, 50, 44, 20, star);
            using var edge = Painter.Stroke(SampleArt.Orange, 5);
            Painter.Star(c, 48, 50, 44, 20, edge);
        });
    }

    /// <summary>One balloon with its knot and string, 160 × 280 at scale 1, its top left at (x, y).</summary>
    public static void Balloon(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        // Moving before scaling keeps x and y in canvas pixels: at scale 0.5 and x = 100, the
        // inner x = 80 lands on 140. Restore at the end undoes both for the next balloon.
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        using (var rope = Painter.Stroke(new SKColor(0x7A, 0x6A, 0x8A), 4))
        {
            using var path = new SKPath();
            path.MoveTo(80, 196);
            path.CubicTo(60, 225, 100, 250, 78, 282);
            c.DrawPath(path, rope);
        }

        // The knot hides the start of the string at y = 196, and the body, painted next, hides the
        // knot's tip above it.
        using (var knot = new SKPath())
        {
            knot.MoveTo(80, 186);
            knot.LineTo(68, 204);
            knot.LineTo(92, 204);
            knot.Close();
            using var k = Painter.Fill(colour);
            c.DrawPath(knot, k);
        }

        var body = new SKRect(6, 4, 154, 192);
        using (var fill = Painter.Radial(new SKPoint(60, 60), 170, SampleArt.Lighter(colour, 0.35f), colour))
        {
            c.DrawOval(body, fill);
        }

        using (var shine = Painter.Fill(new SKColor(255, 255, 255, 150)))
        {
            c.DrawOval(new SKRect(34, 30, 62, 80), shine);
        }

        using (var edge = Painter.Stroke(SampleArt.Ink.WithAlpha(160), 5))
        {
            c.DrawOval(body, edge);
        }

        c.Restore();
    }

    public static void HomeButton(SKCanvas c)
    {
        // The shadow sits 6 pixels lower than the disc, so only its lower rim shows.
        using var shadow = Painter.Fill(new SKColor(0, 0, 0, 50));
        c.DrawCircle(64, 70, 56, shadow);
        using var disc = Painter.Vertical(8, 120, new SKColor(0xFF, 0xE8, 0x7A), SampleArt.Orange);
        c.DrawCircle(64, 64, 56, disc);
        using var ring = Painter.Stroke(SKColors.White, 7);
        c.DrawCircle(64, 64, 49, ring);
        using var house = Painter.Fill(SKColors.White);
        using var roof = new SKPath();
        roof.MoveTo(30, 64);
        roof.LineTo(64, 34);
        roof.LineTo(98, 64);
        roof.Close();
        c.DrawPath(roof, house);
        // The wall starts at y = 62, 2 pixels above the roof's base, so no seam shows between
        // them.
        c.DrawRect(40, 62, 48, 32, house);
        using var door = Painter.Fill(SampleArt.Orange);
        c.DrawRoundRect(new SKRect(57, 74, 71, 94), 4, 4, door);
    }

    private static void Sky(SKCanvas c)
    {
        using (var sky = Painter.Vertical(0, 1080, new SKColor(0x4F, 0xB3, 0xFF), new SKColor(0xA8, 0xDF, 0xFF), new SKColor(0xE2, 0xF6, 0xFF)))
        {
            c.DrawRect(0, 0, 1920, 1080, sky);
        }

        Painter.Cloud(c, 200, 200, 1.3f, new SKColor(255, 255, 255, 230));
        Painter.Cloud(c, 900, 130, 1.0f, new SKColor(255, 255, 255, 210));
        Painter.Cloud(c, 1500, 260, 1.4f, new SKColor(255, 255, 255, 230));
        Painter.Cloud(c, 600, 480, 0.8f, new SKColor(255, 255, 255, 180));
        Painter.Cloud(c, 1300, 560, 0.7f, new SKColor(255, 255, 255, 170));
        // Both ovals have their centres below the picture, so only their tops show as hills, from
        // y = 980 and y = 1010.
        using (var grass = Painter.Fill(new SKColor(0x7C, 0xD0, 0x5E)))
        {
            c.DrawOval(600, 1130, 1100, 150, grass);
        }

        using (var grass2 = Painter.Fill(new SKColor(0x5C, 0xB8, 0x4C)))
        {
            c.DrawOval(1550, 1150, 900, 140, grass2);
        }
    }
}
