/*
 * Draws the pictures for two reskins of one game, plus their main page icons. Draw calls Variant
 * once per game, passing an output folder, a palette and a background method, and Variant saves
 * the same set of file names for both. Bubble and Firefly paint one sprite around a centre and
 * radius, so the sprite sheets and the icons share them at different sizes. Painter.Save receives
 * each picture's path, size and drawing callback, and later shapes in a callback cover earlier
 * ones.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>
/// Two more server-only sub-apps built on the balloon game, each with a scene and pictures of its own: "bubbles"
/// (bubbles rising under the sea) and "fireflies" (fireflies rising into a night sky), and their main page icons.
/// </summary>
internal static class VariantsArt
{
    /// <summary>
    /// Palette order is the column order in the balloons sheet, and the icon picks entries by
    /// index, so reordering changes both.
    /// </summary>
    private static readonly SKColor[] Bubbles =
        [new(0x7F, 0xE0, 0xF0), new(0xA0, 0xC8, 0xFF), new(0xB8, 0xF5, 0xD0), new(0xD0, 0xB8, 0xFF), new(0xFF, 0xC8, 0xE8)];

    private static readonly SKColor[] Fireflies =
        [new(0xFF, 0xF0, 0x6A), new(0xC8, 0xFF, 0x6A), new(0xFF, 0xC8, 0x4A), new(0x9A, 0xFF, 0xB0), new(0xFF, 0xE8, 0xA0)];

    public static void Draw(Painter art)
    {
        Variant(art, "subapps/bubbles/files/bundles/bubbles_main/images/", Bubbles, Sea);
        Variant(art, "subapps/fireflies/files/bundles/fireflies_main/images/", Fireflies, Night);
        art.Save("mainapp/bundles/mainapp_mainpage/images/icon_bubbles", 256, 256, c =>
        {
            SampleArt.IconBack(c, new SKColor(0x2E, 0x9C, 0xD8));
            Bubble(c, 70, 120, 44, Bubbles[0]);
            Bubble(c, 150, 80, 56, Bubbles[1]);
            Bubble(c, 160, 180, 34, Bubbles[3]);
        });
        art.Save("mainapp/bundles/mainapp_mainpage/images/icon_fireflies", 256, 256, c =>
        {
            SampleArt.IconBack(c, new SKColor(0x2B, 0x24, 0x5E));
            Firefly(c, 80, 100, 40, Fireflies[0]);
            Firefly(c, 170, 150, 48, Fireflies[1]);
            Firefly(c, 110, 190, 30, Fireflies[2]);
        });
    }

    /// <summary>
    /// The folder must end in a slash because file names are appended directly to it. The
    /// background must fill 1920 by 1080, the size Sea and Night have written into their
    /// coordinates.
    /// </summary>
    private static void Variant(Painter art, string dir, SKColor[] colours, Action<SKCanvas> background)
    {
        // Arrays compare by reference here, so a copy of the Bubbles palette with equal colours
        // would be drawn as fireflies.
        var isBubble = colours == Bubbles;
        art.Save(dir + "sky", 1920, 1080, background);
        art.Save(dir + "balloons", 1000, 300, c =>
        {
            // Each colour gets a 200-wide cell: index 0 is centred at x = 100 and index 4 at 900,
            // filling the 1000-wide sheet. A sixth colour would be centred at 1100, outside it,
            // unless the width grows too.
            for (var i = 0; i < colours.Length; i++)
            {
                if (isBubble)
                {
                    Bubble(c, (i * 200) + 100, 150, 90, colours[i]);
                }
                else
                {
                    Firefly(c, (i * 200) + 100, 150, 80, colours[i]);
                }
            }
        });
        art.Save(dir + "burst", 220, 220, c =>
        {
            using var ring = Painter.Stroke(isBubble ? SKColors.White : colours[0], 8);
            for (var i = 0; i < 8; i++)
            {
                // Eight steps of 45 degrees close the circle; i = 2 gives 90 degrees, which puts a
                // ring at (110, 180).
                var a = i * Math.PI / 4;
                c.DrawCircle(110 + (float)(70 * Math.Cos(a)), 110 + (float)(70 * Math.Sin(a)), 14, ring);
            }
        });
        art.Save(dir + "btn_home", 128, 128, BalloonsArt.HomeButton);
        art.Save(dir + "score_star", 96, 96, c =>
        {
            using var star = Painter.Fill(SampleArt.Yellow);
            Painter.Star(c, 48, 50, 44, 20, star);
            using var edge = Painter.Stroke(SampleArt.Orange, 5);
            Painter.Star(c, 48, 50, 44, 20, edge);
        });
    }

    private static void Bubble(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var body = Painter.Radial(new SKPoint(x - (r * 0.3f), y - (r * 0.3f)), r * 1.3f, SKColors.White.WithAlpha(200), colour.WithAlpha(170));
        c.DrawCircle(x, y, r, body);
        // The rim scales with the bubble but stops thinning below radius 36: radius 90 gives 7.5,
        // while 34 gives 3.
        using var rim = Painter.Stroke(SKColors.White, Math.Max(3, r / 12));
        c.DrawCircle(x, y, r, rim);
        using var shine = Painter.Fill(SKColors.White.WithAlpha(230));
        c.DrawOval(x - (r * 0.4f), y - (r * 0.45f), r * 0.22f, r * 0.14f, shine);
    }

    private static void Firefly(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        // The glow fades to zero alpha at the radius, so the disc shows no hard edge.
        using var glow = Painter.Radial(new SKPoint(x, y), r, colour.WithAlpha(230), colour.WithAlpha(0));
        c.DrawCircle(x, y, r, glow);
        using var wing = Painter.Fill(SKColors.White.WithAlpha(170));
        c.DrawOval(x - (r * 0.3f), y - (r * 0.35f), r * 0.28f, r * 0.16f, wing);
        c.DrawOval(x + (r * 0.3f), y - (r * 0.35f), r * 0.28f, r * 0.16f, wing);
        using var body = Painter.Fill(new SKColor(0x3B, 0x2C, 0x5E));
        c.DrawOval(x, y - (r * 0.1f), r * 0.14f, r * 0.3f, body);
        // Painted last so the light covers the lower end of the body.
        using var light = Painter.Fill(colour);
        c.DrawCircle(x, y + (r * 0.22f), r * 0.2f, light);
    }

    private static void Sea(SKCanvas c)
    {
        using (var water = Painter.Vertical(0, 1080, new SKColor(0x6F, 0xD6, 0xF2), new SKColor(0x2E, 0x9C, 0xD8), new SKColor(0x1A, 0x5F, 0xA8)))
        {
            c.DrawRect(0, 0, 1920, 1080, water);
        }

        using (var sand = Painter.Fill(new SKColor(0xF2, 0xD8, 0x9A)))
        {
            // The oval's centre lies below the canvas, so only its top shows, rising to y = 980 in
            // the middle.
            c.DrawOval(960, 1140, 1200, 160, sand);
        }

        for (var i = 0; i < 9; i++)
        {
            using var weed = Painter.Stroke(new SKColor(0x4C, 0xB8, 0x6A), 18);
            var x = 120 + (i * 210);
            // Weeds lean right and left in turn, with tips cycling through y = 900, 860 and 820.
            c.DrawLine(x, 1080, x + ((i % 2 == 0) ? 30 : -30), 900 - ((i % 3) * 40), weed);
        }
    }

    private static void Night(SKCanvas c)
    {
        using (var sky = Painter.Vertical(0, 1080, new SKColor(0x14, 0x10, 0x3A), new SKColor(0x2B, 0x24, 0x5E), new SKColor(0x4A, 0x3C, 0x7A)))
        {
            c.DrawRect(0, 0, 1920, 1080, sky);
        }

        // The fixed seed repeats the same stars on each run; adding or reordering rng calls moves
        // them.
        var rng = new Random(7);
        for (var i = 0; i < 90; i++)
        {
            // Alpha runs from 120 to 249, so the byte cast cannot overflow.
            using var star = Painter.Fill(SKColors.White.WithAlpha((byte)(120 + rng.Next(130))));
            c.DrawCircle(rng.Next(1920), rng.Next(700), 1 + rng.Next(3), star);
        }

        using (var moon = Painter.Fill(new SKColor(0xFF, 0xF4, 0xC8)))
        {
            c.DrawCircle(1600, 180, 80, moon);
        }

        using (var hill = Painter.Fill(new SKColor(0x1E, 0x4A, 0x3A)))
        {
            c.DrawOval(700, 1150, 1100, 190, hill);
        }
    }
}
