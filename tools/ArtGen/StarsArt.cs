/*
 * Paints the pictures of a night scene with stars and a music box. Draw saves the set under the
 * given prefix, using one method for both looks of the star and one for both notes, switched by a
 * flag. Line and Icon are not called from Draw: they paint on a canvas their caller supplies, with
 * coordinates made for 64 by 16 and 256 by 256 pixels. Hills and Icon share the front hill colour,
 * so changing it alters both.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>
/// The stars sub-app: hills under the night sky, a twinkling star in two looks, a music box with its winding ring,
/// two musical notes, the home button and the main page's icon for it.
/// </summary>
internal static class StarsArt
{
    private static readonly SKColor Night = new(0x1B, 0x1F, 0x4B);
    private static readonly SKColor HillBack = new(0x2E, 0x4A, 0x6E);
    private static readonly SKColor HillFront = new(0x24, 0x6B, 0x5A);

    public static void Draw(Painter art, string dir)
    {
        art.Save(dir + "hills", 1920, 360, Hills);
        art.Save(dir + "star", 128, 128, c => Star(c, lit: false));
        art.Save(dir + "star_lit", 128, 128, c => Star(c, lit: true));
        art.Save(dir + "music_box", 240, 220, MusicBox);
        art.Save(dir + "wind_ring", 280, 280, WindRing);
        art.Save(dir + "note_a", 80, 100, c => Note(c, SampleArt.Pink, beamed: false));
        art.Save(dir + "note_b", 100, 100, c => Note(c, SampleArt.Blue, beamed: true));
        art.Save(dir + "btn_home", 128, 128, BalloonsArt.HomeButton);
    }

    /// <summary>The host's line picture for outlines: a golden core fading to both edges, repeating along the line.</summary>
    public static void Line(SKCanvas c)
    {
        // The gradient is opaque at y 8 and has alpha 0 at 0 and 16. It does not change along x,
        // so copies laid end to end show no join.
        using var glow = Painter.Vertical(0, 16, new SKColor(0xFF, 0xE6, 0x4D, 0), new SKColor(0xFF, 0xF6, 0xC0, 0xFF), new SKColor(0xFF, 0xE6, 0x4D, 0));
        c.DrawRect(new SKRect(0, 0, 64, 16), glow);
    }

    /// <summary>The main page's tile picture: a star and a moon over a hill at night.</summary>
    public static void Icon(SKCanvas c)
    {
        using var sky = Painter.Fill(Night);
        var card = new SKRect(8, 8, 248, 248);
        c.DrawRoundRect(card, 48, 48, sky);
        using var clip = new SKRoundRect(card, 48);
        // Cuts the wide hill oval to the card's round corners. There is no Save or Restore here,
        // so the clip stays on the canvas after the method returns.
        c.ClipRoundRect(clip, antialias: true);
        using var moon = Painter.Fill(new SKColor(0xFF, 0xF2, 0xB8));
        c.DrawCircle(70, 70, 34, moon);
        // Makes the crescent by painting a second circle in the sky's colour over the moon. This
        // works only while the sky is one flat colour.
        c.DrawCircle(88, 58, 30, sky);
        using var star = Painter.Fill(SampleArt.Yellow);
        Painter.Star(c, 170, 100, 52, 22, star);
        using var hill = Painter.Fill(HillFront);
        c.DrawOval(new SKRect(-40, 180, 300, 340), hill);
    }

    private static void Hills(SKCanvas c)
    {
        using var back = Painter.Fill(HillBack);
        // The ovals reach far past the canvas on the sides and below, so only their shallow tops
        // show, as hills. Back ones start at y 60 and 40, front ones at 170 and 150.
        c.DrawOval(new SKRect(-300, 60, 1100, 700), back);
        c.DrawOval(new SKRect(900, 40, 2300, 760), back);
        using var front = Painter.Fill(HillFront);
        c.DrawOval(new SKRect(-200, 170, 1300, 900), front);
        c.DrawOval(new SKRect(1000, 150, 2200, 880), front);
        using var grass = Painter.Fill(new SKColor(0x3F, 0x8F, 0x62));
        c.DrawRect(new SKRect(0, 300, 1920, 360), grass);
        using var window = Painter.Fill(SampleArt.Yellow);
        using var house = Painter.Fill(new SKColor(0xC8, 0x6B, 0x4F));
        using var roof = Painter.Fill(new SKColor(0x7A, 0x3B, 0x5E));
        c.DrawRect(new SKRect(1480, 170, 1600, 260), house);
        using (var path = new SKPath())
        {
            // The roof is 15 pixels wider than the wall on each side and its base lies 5 pixels
            // below the wall's top, so no gap shows between them.
            path.MoveTo(1465, 175);
            path.LineTo(1540, 110);
            path.LineTo(1615, 175);
            path.Close();
            c.DrawPath(path, roof);
        }

        c.DrawRect(new SKRect(1505, 195, 1535, 225), window);
        c.DrawRect(new SKRect(1550, 195, 1580, 225), window);
    }

    private static void Star(SKCanvas c, bool lit)
    {
        // Only the glow and the colours depend on lit. The star has the same place and size in
        // both pictures, so swapping one for the other does not make it jump.
        if (lit)
        {
            using var glow = Painter.Radial(new SKPoint(64, 64), 64, new SKColor(0xFF, 0xF4, 0xB0, 0xC0), new SKColor(0xFF, 0xF4, 0xB0, 0));
            c.DrawCircle(64, 64, 64, glow);
        }

        using var body = Painter.Fill(lit ? new SKColor(0xFF, 0xE6, 0x4D) : new SKColor(0xC9, 0xB8, 0x6A));
        Painter.Star(c, 64, 68, 48, 21, body);
        using var edge = Painter.Stroke(lit ? SKColors.White : new SKColor(0x8A, 0x7E, 0x50), 4);
        Painter.Star(c, 64, 68, 48, 21, edge);
    }

    private static void MusicBox(SKCanvas c)
    {
        Painter.Panel(c, new SKRect(20, 90, 220, 210), 18, new SKColor(0xE0, 0x7A, 0x5F), SampleArt.Ink, 6);
        // The lid is drawn second and overlaps the box from y 90 to 100, covering its upper
        // border.
        Painter.Panel(c, new SKRect(10, 60, 230, 100), 14, new SKColor(0xF4, 0xA2, 0x6B), SampleArt.Ink, 6);
        using var heart = Painter.Fill(SampleArt.Yellow);
        // The shape is a star, whatever the paint is called.
        Painter.Star(c, 120, 150, 34, 15, heart);
        using var crank = Painter.Stroke(SampleArt.Ink, 10);
        c.DrawLine(200, 60, 200, 22, crank);
        c.DrawLine(200, 22, 232, 22, crank);
        using var knob = Painter.Fill(SampleArt.Pink);
        // Drawn last so that it covers the end of the crank's handle.
        c.DrawCircle(232, 22, 12, knob);
    }

    private static void WindRing(SKCanvas c)
    {
        using var ring = Painter.Stroke(new SKColor(0xFF, 0xE6, 0x4D, 0xE0), 22);
        // The stroke covers radius 113 to 135, which leaves 5 pixels free on each side of the 280
        // pixel canvas.
        c.DrawCircle(140, 140, 124, ring);
    }

    private static void Note(SKCanvas c, SKColor colour, bool beamed)
    {
        using var ink = Painter.Fill(colour);
        using var stem = Painter.Stroke(colour, 9);
        c.DrawOval(new SKRect(6, 64, 46, 94), ink);
        // The stem starts inside the head, so the two join without a gap.
        c.DrawLine(42, 78, 42, 10, stem);
        if (beamed)
        {
            // The second head is the first one moved 46 pixels right and 8 up, which is why the
            // beamed note needs the wider canvas.
            c.DrawOval(new SKRect(52, 56, 92, 86), ink);
            c.DrawLine(88, 70, 88, 4, stem);
            using var beam = Painter.Stroke(colour, 14);
            // The beam is 14 pixels thick, against 9 for the stems, and slants up by 6 like the
            // tops of the stems.
            c.DrawLine(42, 12, 88, 6, beam);
        }
        else
        {
            c.DrawLine(42, 12, 70, 36, stem);
        }
    }
}
