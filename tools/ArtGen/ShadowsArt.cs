/*
 * Paints the animals of a shadow matching game, each once in colour and once as a flat silhouette,
 * together with the meadow, a button and two banners. Draw calls each animal method twice with a
 * different shadow flag, so both pictures come from the same coordinates and line up. Within an
 * animal, Paint swaps the fill colour and Outline drops the lines when the flag is set. Each
 * method then returns before the face and markings, which use their own colours and would
 * otherwise show on the silhouette.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>The shadows sub-app: a meadow, four animals and their shadows, the home button and a "well done" banner in English and in Chinese.</summary>
internal static class ShadowsArt
{
    // Opaque, so overlapping parts of a silhouette show no seams; the game fades it where it wants.
    private static readonly SKColor ShadowColour = new(0x4A, 0x3B, 0x70);

    public static void Draw(Painter art, string dir)
    {
        art.Save(dir + "meadow", 1920, 1080, Meadow);
        (string Name, Action<SKCanvas, bool> Draw)[] animals = [("cat", Cat), ("fish", Fish), ("bird", Bird), ("turtle", Turtle)];
        foreach (var (name, draw) in animals)
        {
            art.Save(dir + name, 240, 240, c => draw(c, false));
            art.Save(dir + name + "_shadow", 240, 240, c => draw(c, true));
        }

        // The button is drawn by another class, so a change there changes this picture as well.
        art.Save(dir + "btn_home", 128, 128, BalloonsArt.HomeButton);
        art.Save(dir + "well_done", 760, 200, c => art.Title(c, "Well done!", 380, 145, 130, SampleArt.Rainbow, SKColors.White));
        // The full-width "！" leaves room on its right, so the line sits a little right of the middle.
        art.Save(dir + "well_done_zh", 760, 200, c => art.Title(c, "做得真棒！", 410, 148, 120, SampleArt.Rainbow, SKColors.White));
    }

    /// <summary>
    /// Makes a new paint on each call, and the caller has to dispose it. It suits filled shapes
    /// only; the cat's tail and the bird's legs are strokes and choose their colour themselves.
    /// </summary>
    private static SKPaint Paint(bool shadow, SKColor colour) => Painter.Fill(shadow ? ShadowColour : colour);

    /// <summary>
    /// Runs the callback at once, before the caller's path is disposed, so the lambdas may capture
    /// that path. A stroke is centred on its shape, so in the coloured picture half of the 6 pixels
    /// lies outside the silhouette's edge.
    /// </summary>
    private static void Outline(SKCanvas c, bool shadow, Action<SKPaint> draw)
    {
        if (shadow)
        {
            return;
        }

        using var edge = Painter.Stroke(SampleArt.Ink, 6);
        draw(edge);
    }

    public static void Cat(SKCanvas c, bool shadow)
    {
        var fur = new SKColor(0xFF, 0x9F, 0x43);
        using var body = Paint(shadow, fur);
        using (var ears = new SKPath())
        {
            // Both ears are one path, mirrored about x = 120: 52 pairs with 188, 62 with 178 and
            // 110 with 130.
            ears.MoveTo(52, 88);
            ears.LineTo(62, 22);
            ears.LineTo(110, 60);
            ears.Close();
            ears.MoveTo(188, 88);
            ears.LineTo(178, 22);
            ears.LineTo(130, 60);
            ears.Close();
            c.DrawPath(ears, body);
            Outline(c, shadow, e => c.DrawPath(ears, e));
        }

        // Comes after the ears so that it hides their lower edges and the outline there.
        c.DrawOval(new SKRect(36, 50, 204, 200), body);
        Outline(c, shadow, e => c.DrawOval(new SKRect(36, 50, 204, 200), e));
        using (var tail = Painter.Stroke(shadow ? ShadowColour : fur, 22))
        {
            using var path = new SKPath();
            path.MoveTo(190, 180);
            path.CubicTo(240, 170, 230, 110, 214, 96);
            c.DrawPath(path, tail);
        }

        // Drawn after the outline and in the same fur colour, it covers the line at the bottom of
        // the large oval, so the two shapes read as one body.
        c.DrawOval(new SKRect(70, 176, 170, 232), body);
        if (shadow)
        {
            return;
        }

        using var eye = Painter.Fill(SampleArt.Ink);
        c.DrawCircle(92, 118, 11, eye);
        c.DrawCircle(148, 118, 11, eye);
        using var nose = Painter.Fill(SampleArt.Pink);
        c.DrawCircle(120, 140, 9, nose);
        using var whisker = Painter.Stroke(SampleArt.Ink, 3);
        c.DrawLine(60, 140, 100, 146, whisker);
        c.DrawLine(60, 156, 100, 152, whisker);
        c.DrawLine(180, 140, 140, 146, whisker);
        c.DrawLine(180, 156, 140, 152, whisker);
    }

    private static void Fish(SKCanvas c, bool shadow)
    {
        using var body = Paint(shadow, SampleArt.Blue);
        // The fish looks left. The tail and fin come first, so the body oval covers the places
        // where they join it.
        using (var tail = new SKPath())
        {
            tail.MoveTo(160, 120);
            tail.LineTo(228, 64);
            tail.LineTo(228, 176);
            tail.Close();
            c.DrawPath(tail, body);
            Outline(c, shadow, e => c.DrawPath(tail, e));
        }

        using (var fin = new SKPath())
        {
            fin.MoveTo(90, 70);
            fin.LineTo(120, 34);
            fin.LineTo(140, 74);
            fin.Close();
            c.DrawPath(fin, body);
        }

        c.DrawOval(new SKRect(14, 62, 186, 178), body);
        Outline(c, shadow, e => c.DrawOval(new SKRect(14, 62, 186, 178), e));
        if (shadow)
        {
            return;
        }

        using var stripe = Painter.Fill(new SKColor(0x9B, 0xD4, 0xFF));
        c.DrawRoundRect(new SKRect(100, 72, 118, 168), 8, 8, stripe);
        using var eyeWhite = Painter.Fill(SKColors.White);
        c.DrawCircle(56, 108, 16, eyeWhite);
        using var eye = Painter.Fill(SampleArt.Ink);
        // The pupil is 4 pixels left of the white's centre, which turns the look the way the fish
        // swims.
        c.DrawCircle(52, 108, 8, eye);
        using var mouth = Painter.Stroke(SampleArt.Ink, 4);
        // Angles start at the right and run clockwise, so 300 plus 100 degrees goes round the
        // right side of the oval and ends at 40. Passing false leaves the arc an open line.
        c.DrawArc(new SKRect(22, 124, 50, 146), 300, 100, false, mouth);
    }

    private static void Bird(SKCanvas c, bool shadow)
    {
        using var body = Paint(shadow, SampleArt.Red);
        using (var beak = new SKPath())
        {
            beak.MoveTo(186, 96);
            beak.LineTo(232, 112);
            beak.LineTo(186, 128);
            beak.Close();
            // The beak needs a paint of its own for its yellow; in the silhouette both paints have
            // the shadow colour.
            using var b = Paint(shadow, SampleArt.Yellow);
            c.DrawPath(beak, b);
            Outline(c, shadow, e => c.DrawPath(beak, e));
        }

        using (var tail = new SKPath())
        {
            tail.MoveTo(50, 140);
            tail.LineTo(6, 110);
            tail.LineTo(14, 176);
            tail.Close();
            c.DrawPath(tail, body);
        }

        // The circle reaches x 195 or so at the beak's height, past the beak's base at 186, so the
        // base and its outline vanish behind the body.
        c.DrawCircle(120, 130, 78, body);
        Outline(c, shadow, e => c.DrawCircle(120, 130, 78, e));
        using (var legs = Painter.Stroke(shadow ? ShadowColour : SampleArt.Orange, 8))
        {
            // The legs start at y 200, inside the body, whose edge is near 205 here, so no gap
            // opens between them.
            c.DrawLine(100, 200, 96, 232, legs);
            c.DrawLine(140, 200, 144, 232, legs);
        }

        if (shadow)
        {
            return;
        }

        using var wing = Painter.Fill(new SKColor(0xD9, 0x3A, 0x40));
        c.DrawOval(new SKRect(70, 120, 150, 176), wing);
        using var eyeWhite = Painter.Fill(SKColors.White);
        c.DrawCircle(152, 100, 17, eyeWhite);
        using var eye = Painter.Fill(SampleArt.Ink);
        c.DrawCircle(156, 100, 8, eye);
    }

    private static void Turtle(SKCanvas c, bool shadow)
    {
        using var skin = Paint(shadow, new SKColor(0x9B, 0xE0, 0x7A));
        // The head and feet are painted before the shell, which then covers their inner parts.
        c.DrawCircle(206, 146, 26, skin);
        foreach (var x in new[] { 58f, 168f })
        {
            c.DrawOval(new SKRect(x - 18, 160, x + 18, 206), skin);
        }

        using var shell = Paint(shadow, SampleArt.Green);
        var dome = new SKRect(24, 56, 204, 236);
        // The arc starts at the left and sweeps 180 degrees clockwise over the top, giving the
        // upper half of the 180 pixel square with its flat side at y 146. The rim below overlaps
        // that side by 6 pixels.
        c.DrawArc(dome, 180, 180, true, shell);
        c.DrawRoundRect(new SKRect(20, 140, 208, 166), 12, 12, shell);
        Outline(c, shadow, e => c.DrawArc(dome, 180, 180, true, e));
        if (shadow)
        {
            return;
        }

        using var spots = Painter.Fill(new SKColor(0x2E, 0x8B, 0x45));
        c.DrawCircle(84, 110, 18, spots);
        c.DrawCircle(144, 110, 18, spots);
        c.DrawCircle(114, 84, 14, spots);
        using var eye = Painter.Fill(SampleArt.Ink);
        c.DrawCircle(214, 140, 6, eye);
    }

    private static void Meadow(SKCanvas c)
    {
        using (var sky = Painter.Vertical(0, 1080, new SKColor(0xFF, 0xE0, 0x8A), new SKColor(0xFF, 0xF1, 0xC4), new SKColor(0xE8, 0xF7, 0xC8)))
        {
            c.DrawRect(0, 0, 1920, 1080, sky);
        }

        using (var sun = Painter.Radial(new SKPoint(1700, 160), 200, new SKColor(255, 255, 220, 255), new SKColor(255, 240, 170, 0)))
        {
            c.DrawCircle(1700, 160, 200, sun);
        }

        using (var ground = Painter.Fill(new SKColor(0xB5, 0xE0, 0x8A)))
        {
            // These four numbers are x, y, width and height, so the ground runs from 620 to the
            // bottom at 1080 and hides the lower part of the sky gradient.
            c.DrawRect(0, 620, 1920, 460, ground);
        }

        using (var hill = Painter.Fill(new SKColor(0x9B, 0xD4, 0x72)))
        {
            // Here the numbers are the centre and the two radii, unlike the SKRect form used for
            // the animals. This hill spans y 550 to 730 and so rises 70 pixels above the horizon
            // at 620.
            c.DrawOval(400, 640, 700, 90, hill);
            c.DrawOval(1500, 650, 800, 100, hill);
        }

        // The seed keeps the flowers in the same places on each run. They lie at y 700 to 1069,
        // and with a radius of 7 none is cut off at the bottom.
        var rng = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            using var petal = Painter.Fill(SampleArt.Rainbow[i % SampleArt.Rainbow.Length]);
            float x = rng.Next(10, 1910), y = rng.Next(700, 1070);
            c.DrawCircle(x, y, 7, petal);
        }
    }
}
