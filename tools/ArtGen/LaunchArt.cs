/*
 * Draws the pictures of the launch page, with a shade for the dialog and a plain white tile, and
 * saves them through a Painter. Draw is the entry: it gives Save a name, a size and a callback
 * that paints on the canvas. Small pictures are painted inline, larger ones in a method each, and
 * Background builds its scene with Hill, Flower and Rainbow_. Shapes are painted back to front, so
 * the order of the calls decides what covers what. Coordinates are fixed pixels that must fit the
 * size given in Draw.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>The launch page, the consent dialog and the loading page.</summary>
internal static class LaunchArt
{
    /// <summary>
    /// Outlines the balloon, kite, house and school, so a change here restyles all four.
    /// </summary>
    private static readonly SKColor Ink = new(0x3B, 0x2C, 0x5E);
    /// <summary>
    /// The order matters: Balloon and Kite pick colours by index, Rainbow_ cycles through them and
    /// the title takes the whole array.
    /// </summary>
    private static readonly SKColor[] Rainbow =
    [
        new(0xFF, 0x5A, 0x5F), new(0xFF, 0xA6, 0x2B), new(0xFF, 0xD2, 0x3F), new(0x5C, 0xC8, 0x6E),
        new(0x3D, 0xA5, 0xF4), new(0x8E, 0x6C, 0xF0), new(0xFF, 0x7E, 0xB6),
    ];

    public static void Draw(Painter art)
    {
        art.Save("Launch/launch_bg", 1920, 1080, Background);
        art.Save("Launch/title", 1100, 300, c => art.Title(c, "Playhouse", 550, 210, 190, Rainbow, SKColors.White));
        art.Save("Launch/glow", 512, 512, c =>
        {
            // Both ends share one colour and differ only in alpha, so the glow fades out without
            // changing its tint.
            using var p = Painter.Radial(new SKPoint(256, 256), 256, new SKColor(255, 255, 230, 200), new SKColor(255, 255, 230, 0));
            c.DrawCircle(256, 256, 256, p);
        });
        art.Save("Launch/balloon", 360, 520, Balloon);
        art.Save("Launch/kite", 260, 360, Kite);
        art.Save("Launch/house", 420, 400, House);
        art.Save("Launch/school", 520, 380, School);
        art.Save("Launch/tree", 260, 340, Tree);
        art.Save("Launch/arrow", 96, 96, c =>
        {
            using var glow = Painter.Radial(new SKPoint(48, 48), 48, new SKColor(255, 240, 150, 180), new SKColor(255, 240, 150, 0));
            c.DrawCircle(48, 48, 48, glow);
            using var star = Painter.Fill(new SKColor(0xFF, 0xD2, 0x3F));
            Painter.Star(c, 48, 50, 38, 17, star);
            using var edge = Painter.Stroke(new SKColor(0xE8, 0x8A, 0x00), 4);
            Painter.Star(c, 48, 50, 38, 17, edge);
        });
        art.Save("Launch/play", 280, 280, Play);
        art.Save("Launch/sparkle", 64, 64, c =>
        {
            using var p = Painter.Fill(SKColors.White);
            // The second radius, 8 against 30, is what makes the points thin.
            Painter.Star(c, 32, 32, 30, 8, p);
        });

        // Clear writes the pixels directly instead of blending, so the tile keeps alpha 150, about
        // 59 % opaque.
        art.Save("Dialog/shade", 8, 8, c => c.Clear(new SKColor(20, 10, 40, 150)));
        art.Save("Common/white", 8, 8, c => c.Clear(SKColors.White));
    }

    private static void Background(SKCanvas c)
    {
        using (var sky = Painter.Vertical(0, 1080, new SKColor(0x7F, 0xD3, 0xFF), new SKColor(0xC9, 0xEE, 0xFF), new SKColor(0xFF, 0xF6, 0xE0)))
        {
            c.DrawRect(0, 0, 1920, 1080, sky);
        }

        using (var sun = Painter.Radial(new SKPoint(250, 190), 260, new SKColor(255, 245, 170, 255), new SKColor(255, 245, 170, 0)))
        {
            c.DrawCircle(250, 190, 260, sun);
        }

        using (var rays = Painter.Stroke(new SKColor(255, 220, 90, 150), 14))
        {
            for (var i = 0; i < 12; i++)
            {
                // Twelve rays stand 30 degrees apart, from 130 to 185 pixels off the sun's centre,
                // clear of the disc's radius of 105. As y grows downwards, ray 3 points down, from
                // (250, 320) to (250, 375).
                var a = i * Math.PI / 6;
                c.DrawLine(250 + (float)(130 * Math.Cos(a)), 190 + (float)(130 * Math.Sin(a)), 250 + (float)(185 * Math.Cos(a)), 190 + (float)(185 * Math.Sin(a)), rays);
            }
        }

        using (var disc = Painter.Fill(new SKColor(0xFF, 0xD2, 0x3F)))
        {
            c.DrawCircle(250, 190, 105, disc);
        }

        Painter.Cloud(c, 620, 170, 1.2f, new SKColor(255, 255, 255, 235));
        Painter.Cloud(c, 1250, 110, 0.9f, new SKColor(255, 255, 255, 220));
        Painter.Cloud(c, 1600, 260, 1.3f, new SKColor(255, 255, 255, 235));
        Painter.Cloud(c, 980, 330, 0.7f, new SKColor(255, 255, 255, 200));

        // Each hill is painted over the ones before it and peaks lower, at y = 930, 940, 980 and
        // 1060, so the farther ones stay visible behind.
        Hill(c, 640, 1250, 900, 520, new SKColor(0x9B, 0xE0, 0x7A));
        Hill(c, 1500, 1300, 980, 560, new SKColor(0x8A, 0xD6, 0x6B));
        Hill(c, 300, 1400, 1100, 620, new SKColor(0x6C, 0xC4, 0x58));
        Hill(c, 1700, 1500, 1180, 640, new SKColor(0x5C, 0xB8, 0x4C));

        // The fixed seed gives the same flowers on each run with the same runtime. Each flower
        // takes x, y and radius in that order, so one more draw from rng would move all flowers
        // after it.
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var x = rng.Next(20, 1900);
            var y = rng.Next(880, 1060);
            // The upper bound of Next is exclusive, so the radius runs from 10 to 17.
            Flower(c, x, y, 10 + rng.Next(8), Rainbow_(i));
        }
    }

    /// <summary>
    /// Wraps around the seven colours, so 7 gives the first again; the index must not be negative.
    /// </summary>
    private static SKColor Rainbow_(int i) => Rainbow[i % Rainbow.Length];

    private static void Hill(SKCanvas c, float cx, float cy, float rx, float ry, SKColor color)
    {
        using var p = Painter.Fill(color);
        // The vertical radius is 200 less than the argument, which must therefore be above 200.
        // The top lies at cy - (ry - 200): 1250 - 320 = 930 for the first hill.
        c.DrawOval(cx, cy, rx, ry - 200, p);
    }

    private static void Flower(SKCanvas c, float x, float y, float r, SKColor petal)
    {
        using var stem = Painter.Stroke(new SKColor(0x3F, 0x9A, 0x3A), 3);
        // The stem comes first so that the petals cover its upper end.
        c.DrawLine(x, y, x, y + (r * 2), stem);
        using var p = Painter.Fill(petal);
        for (var i = 0; i < 5; i++)
        {
            // Five petals stand 72 degrees apart. For r = 10 their centres are 8 from the middle
            // and their radius is 6, so neighbours overlap and the flower reaches 14; the circle
            // drawn last fills the gap in the middle.
            var a = i * Math.PI * 2 / 5;
            c.DrawCircle(x + (float)(r * 0.8 * Math.Cos(a)), y + (float)(r * 0.8 * Math.Sin(a)), r * 0.6f, p);
        }

        using var mid = Painter.Fill(new SKColor(0xFF, 0xF0, 0x8A));
        c.DrawCircle(x, y, r * 0.45f, mid);
    }

    private static void Balloon(SKCanvas c)
    {
        // The ropes end at y = 420, inside the basket that is painted last from y = 410, which
        // hides their ends.
        using (var rope = Painter.Stroke(new SKColor(0x7A, 0x5A, 0x3A), 4))
        {
            c.DrawLine(120, 330, 150, 420, rope);
            c.DrawLine(240, 330, 210, 420, rope);
        }

        var stripes = new[] { Rainbow[0], Rainbow[2], Rainbow[4], Rainbow[1], Rainbow[5] };
        using (var clip = new SKPath())
        {
            clip.AddOval(new SKRect(40, 20, 320, 330));
            // The clip cuts the straight stripes and the shine to the oval. Restore must come
            // before the outline and the basket: the clip would cut off the outline's outer half
            // and the whole basket.
            c.Save();
            c.ClipPath(clip, antialias: true);
            for (var i = 0; i < 5; i++)
            {
                using var s = Painter.Fill(stripes[i]);
                // Five stripes of 56 fill the oval's width of 280 exactly, the last from 264 to
                // 320.
                c.DrawRect(40 + (i * 56), 0, 56, 340, s);
            }

            using var shine = Painter.Radial(new SKPoint(130, 110), 160, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
            c.DrawRect(0, 0, 360, 340, shine);
            c.Restore();
        }

        using (var edge = Painter.Stroke(Ink, 6))
        {
            c.DrawOval(new SKRect(40, 20, 320, 330), edge);
        }

        Painter.Panel(c, new SKRect(130, 410, 230, 490), 16, new SKColor(0xC2, 0x8B, 0x4E), new SKColor(0x7A, 0x4F, 0x25), 5);
    }

    private static void Kite(SKCanvas c)
    {
        // One path serves the fill and the outline, so the two cannot drift apart.
        using var path = new SKPath();
        path.MoveTo(130, 10);
        path.LineTo(240, 130);
        path.LineTo(130, 260);
        path.LineTo(20, 130);
        path.Close();
        using (var fill = Painter.Vertical(10, 260, Rainbow[6], Rainbow[5]))
        {
            c.DrawPath(path, fill);
        }

        using (var cross = Painter.Stroke(new SKColor(255, 255, 255, 200), 5))
        {
            c.DrawLine(130, 10, 130, 260, cross);
            c.DrawLine(20, 130, 240, 130, cross);
        }

        using (var edge = Painter.Stroke(Ink, 6))
        {
            c.DrawPath(path, edge);
        }

        using var tail = Painter.Stroke(Ink, 4);
        c.DrawLine(130, 260, 150, 350, tail);
        for (var i = 0; i < 3; i++)
        {
            using var bow = Painter.Fill(Rainbow[i]);
            // The steps of 5 and 25 follow the slope of the tail, which keeps the bows on it: at y
            // = 310 the tail is at x = 141, where the second bow sits. The size holds radii, so a
            // bow is 32 by 16.
            c.DrawOval(new SKPoint(136 + (i * 5), 285 + (i * 25)), new SKSize(16, 8), bow);
        }
    }

    private static void House(SKCanvas c)
    {
        // The roof goes first, as the wall starts 10 pixels above its base and covers the lower
        // edge.
        using (var roof = new SKPath())
        {
            roof.MoveTo(20, 170);
            roof.LineTo(210, 20);
            roof.LineTo(400, 170);
            roof.Close();
            using var rf = Painter.Fill(new SKColor(0xFF, 0x5A, 0x5F));
            c.DrawPath(roof, rf);
            using var re = Painter.Stroke(Ink, 8);
            c.DrawPath(roof, re);
        }

        Painter.Panel(c, new SKRect(60, 160, 360, 390), 18, new SKColor(0xFF, 0xE8, 0xA8), Ink, 7);
        Painter.Panel(c, new SKRect(170, 250, 250, 388), 14, new SKColor(0x3D, 0xA5, 0xF4), Ink, 6);
        Painter.Panel(c, new SKRect(85, 200, 150, 265), 10, new SKColor(0xC9, 0xEE, 0xFF), Ink, 5);
        // Mirrors the other window about the house's middle, x = 210.
        Painter.Panel(c, new SKRect(270, 200, 335, 265), 10, new SKColor(0xC9, 0xEE, 0xFF), Ink, 5);
        using var knob = Painter.Fill(new SKColor(0xFF, 0xD2, 0x3F));
        c.DrawCircle(235, 325, 7, knob);
        using var heart = Painter.Fill(new SKColor(0xFF, 0x7E, 0xB6));
        // Two circles of radius 14 with centres 24 apart overlap and read as one shape under the
        // roof's peak.
        c.DrawCircle(198, 110, 14, heart);
        c.DrawCircle(222, 110, 14, heart);
    }

    private static void School(SKCanvas c)
    {
        Painter.Panel(c, new SKRect(20, 120, 500, 370), 20, new SKColor(0xFF, 0xC4, 0x6B), Ink, 7);
        // Unlike the house's roof, this one is painted after the wall and covers the wall's top
        // edge.
        using (var top = new SKPath())
        {
            top.MoveTo(170, 125);
            top.LineTo(260, 30);
            top.LineTo(350, 125);
            top.Close();
            using var tf = Painter.Fill(new SKColor(0x8E, 0x6C, 0xF0));
            c.DrawPath(top, tf);
            using var te = Painter.Stroke(Ink, 7);
            c.DrawPath(top, te);
        }

        using (var clock = Painter.Fill(SKColors.White))
        {
            c.DrawCircle(260, 170, 30, clock);
        }

        using (var hands = Painter.Stroke(Ink, 5))
        {
            // The stroke paint draws the clock's rim as well as its two hands.
            c.DrawCircle(260, 170, 30, hands);
            c.DrawLine(260, 170, 260, 150, hands);
            c.DrawLine(260, 170, 275, 178, hands);
        }

        for (var i = 0; i < 4; i++)
        {
            // Windows are 70 wide with gaps of 45, the last from 395 to 465. They end at y = 285,
            // just above the door's top at 295.
            Painter.Panel(c, new SKRect(50 + (i * 115), 220, 120 + (i * 115), 285), 10, new SKColor(0xC9, 0xEE, 0xFF), Ink, 5);
        }

        Painter.Panel(c, new SKRect(225, 295, 295, 368), 10, new SKColor(0x5C, 0xC8, 0x6E), Ink, 5);
    }

    private static void Tree(SKCanvas c)
    {
        // The trunk reaches up to y = 190 and is painted first, so the leaves hide its top.
        Painter.Panel(c, new SKRect(110, 190, 150, 335), 12, new SKColor(0xA0, 0x6A, 0x3C), new SKColor(0x6B, 0x43, 0x22), 5);
        using var leaves = Painter.Fill(new SKColor(0x4C, 0xB8, 0x4C));
        c.DrawCircle(130, 120, 95, leaves);
        c.DrawCircle(70, 170, 60, leaves);
        c.DrawCircle(190, 170, 60, leaves);
        using var edge = Painter.Stroke(new SKColor(0x2E, 0x7D, 0x32), 6);
        // Only the middle circle gets an outline, which therefore runs across the two side
        // circles.
        c.DrawCircle(130, 120, 95, edge);
        using var apple = Painter.Fill(new SKColor(0xFF, 0x5A, 0x5F));
        c.DrawCircle(100, 100, 13, apple);
        c.DrawCircle(165, 140, 13, apple);
        c.DrawCircle(120, 175, 13, apple);
    }

    private static void Play(SKCanvas c)
    {
        using (var shadow = Painter.Fill(new SKColor(0, 0, 0, 50)))
        {
            c.DrawCircle(140, 148, 124, shadow);
        }

        // The gradient runs from 16 to 264, exactly the disc's top and bottom (140 ± 124).
        using (var disc = Painter.Vertical(16, 264, new SKColor(0x7E, 0xE0, 0x86), new SKColor(0x2E, 0xA8, 0x4A)))
        {
            c.DrawCircle(140, 140, 124, disc);
        }

        using (var ring = Painter.Stroke(SKColors.White, 10))
        {
            c.DrawCircle(140, 140, 112, ring);
        }

        using var tri = new SKPath();
        // The triangle is centred by its centre of gravity, (112 + 112 + 198) / 3, or about 140,
        // and not by its bounding box, which would make it look shifted to the left.
        tri.MoveTo(112, 88);
        tri.LineTo(198, 140);
        tri.LineTo(112, 192);
        tri.Close();
        using var white = Painter.Fill(SKColors.White);
        c.DrawPath(tri, white);
    }
}
