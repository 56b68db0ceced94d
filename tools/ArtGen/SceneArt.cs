/*
 * Paints the separate pictures of the launch page and the consent dialog in code. Draw is the way
 * in: for each picture it hands art.Save a name, a pixel size and a callback, and the callback
 * paints on the canvas it receives. The callbacks use fixed pixel coordinates that suit the size
 * given in Draw, so a size and its coordinates have to change together. Inside a callback later
 * shapes cover earlier ones, which makes the order of the calls part of the picture. The callbacks
 * share only the Ink and Rainbow colours and pass nothing on to each other.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>
/// The layered pieces of the launch and loading pages: a stretchable sky and hills, the sun and clouds that sit
/// at the screen's edges, the floating island the intro scene stands on, the loading bar and the consent dialog
/// at the sizes they are shown.
/// </summary>
internal static class SceneArt
{
    private static readonly SKColor Ink = new(0x3B, 0x2C, 0x5E);
    /// <summary>
    /// BarFill picks the first five entries by index and Island cycles through the whole array, so
    /// reordering it recolours both the loading bar and the flowers.
    /// </summary>
    private static readonly SKColor[] Rainbow =
    [
        new(0xFF, 0x5A, 0x5F), new(0xFF, 0xA6, 0x2B), new(0xFF, 0xD2, 0x3F), new(0x5C, 0xC8, 0x6E),
        new(0x3D, 0xA5, 0xF4), new(0x8E, 0x6C, 0xF0), new(0xFF, 0x7E, 0xB6),
    ];

    public static void Draw(Painter art)
    {
        art.Save("Launch/sky", 16, 512, c =>
        {
            // The colour changes only from top to bottom, so all 16 columns are equal and the
            // strip can be stretched sideways without showing it.
            using var sky = Painter.Vertical(0, 512, new SKColor(0x6C, 0xC9, 0xFF), new SKColor(0xB8, 0xE8, 0xFF), new SKColor(0xFF, 0xF4, 0xDC));
            c.DrawRect(0, 0, 16, 512, sky);
        });
        art.Save("Launch/sun", 440, 440, Sun);
        art.Save("Launch/cloud_a", 420, 210, c => Painter.Cloud(c, 95, 140, 1.6f, new SKColor(255, 255, 255, 240)));
        art.Save("Launch/cloud_b", 300, 150, c => Painter.Cloud(c, 70, 100, 1.1f, new SKColor(255, 255, 255, 225)));
        art.Save("Launch/hills", 1200, 320, Hills);
        art.Save("Launch/island", 1400, 400, Island);
        // The bar is 62 high and its corner radius 30, which makes the ends almost half circles.
        // The fill below is 44 high, so it fits inside with room for the border.
        art.Save("Launch/bar_bg", 600, 76, c => Painter.Panel(c, new SKRect(4, 4, 596, 66), 30, new SKColor(0xFF, 0xF7, 0xE6), Ink, 6));
        art.Save("Launch/bar_fill", 514, 44, BarFill);

        art.Save("Dialog/panel", 1000, 640, Panel);
        art.Save("Dialog/button_green", 320, 116, c => Button(c, new SKColor(0x6E, 0xD3, 0x7E), new SKColor(0x2E, 0x8B, 0x45)));
        art.Save("Dialog/button_grey", 320, 116, c => Button(c, new SKColor(0xEC, 0xE9, 0xF2), new SKColor(0x9A, 0x94, 0xA8)));
        // One flat colour over the whole canvas, so the tiny picture can be stretched to any size.
        art.Save("Dialog/link", 8, 8, c => c.Clear(new SKColor(0x3D, 0xA5, 0xF4)));
    }

    private static void Sun(SKCanvas c)
    {
        // The halo fades to alpha 0 exactly at its radius of 220, half the canvas, so no hard rim
        // shows where the picture ends.
        using (var halo = Painter.Radial(new SKPoint(220, 220), 220, new SKColor(255, 244, 170, 230), new SKColor(255, 244, 170, 0)))
        {
            c.DrawCircle(220, 220, 220, halo);
        }

        using (var rays = Painter.Stroke(new SKColor(0xFF, 0xC8, 0x3A), 16))
        {
            for (var i = 0; i < 12; i++)
            {
                // Twelve steps of 30 degrees make the full turn, and 0.26 radians turns the set by
                // about 15 degrees, so no ray points straight right or down. Each ray runs from
                // 120 to 170 pixels from the centre, clear of the disc, whose outline ends at 103.
                var a = (i * Math.PI / 6) + 0.26;
                c.DrawLine(220 + (float)(120 * Math.Cos(a)), 220 + (float)(120 * Math.Sin(a)), 220 + (float)(170 * Math.Cos(a)), 220 + (float)(170 * Math.Sin(a)), rays);
            }
        }

        using (var disc = Painter.Vertical(120, 320, new SKColor(0xFF, 0xE0, 0x5C), new SKColor(0xFF, 0xB8, 0x2E)))
        {
            c.DrawCircle(220, 220, 100, disc);
        }

        using (var edge = Painter.Stroke(new SKColor(0xF0, 0x9A, 0x1C), 6))
        {
            c.DrawCircle(220, 220, 100, edge);
        }

        // A friendly face.
        using var eye = Painter.Fill(Ink);
        c.DrawOval(new SKPoint(188, 205), new SKSize(9, 13), eye);
        c.DrawOval(new SKPoint(252, 205), new SKSize(9, 13), eye);
        using var cheek = Painter.Fill(new SKColor(0xFF, 0x7E, 0xB6, 150));
        c.DrawCircle(168, 242, 14, cheek);
        c.DrawCircle(272, 242, 14, cheek);
        using var smile = Painter.Stroke(Ink, 7);
        using var path = new SKPath();
        path.MoveTo(192, 245);
        // The control point at y 272 only pulls the curve: its lowest point is (245 + 2 * 272 +
        // 245) / 4 = 258.5.
        path.QuadTo(220, 272, 248, 245);
        c.DrawPath(path, smile);
    }

    private static void Hills(SKCanvas c)
    {
        // Back to front: each band starts lower and is a deeper green, and covers the foot of the
        // one before.
        Hill(c, new SKColor(0xA6, 0xE3, 0x86), 0.35f, 90, 1.3f);
        Hill(c, new SKColor(0x86, 0xD3, 0x6A), 0.9f, 150, 1.7f);
        Hill(c, new SKColor(0x6A, 0xC2, 0x55), 0.1f, 215, 2.1f);
    }

    // One rolling band of hills across the whole width, so the image tiles sideways without a seam.
    private static void Hill(SKCanvas c, SKColor color, float phase, float top, float waves)
    {
        using var path = new SKPath();
        path.MoveTo(0, 320);
        // The loop includes x = 1200, so the outline reaches the right edge before it drops to the
        // bottom corner.
        for (var x = 0; x <= 1200; x += 10)
        {
            var t = x / 1200f;
            // The two waves add up to at most 28 + 14 = 42 pixels either way, so a band with top
            // 90 stays between 48 and 132. The first sine takes phase as a share of a full turn,
            // the second takes the same number as radians.
            var y = top + (28 * MathF.Sin((t * waves * 2 * MathF.PI) + (phase * 6.28f))) + (14 * MathF.Sin((t * 5 * MathF.PI) + phase));
            path.LineTo(x, y);
        }

        path.LineTo(1200, 320);
        path.Close();
        using var fill = Painter.Fill(color);
        c.DrawPath(path, fill);
    }

    private static void Island(SKCanvas c)
    {
        // Earth underneath: a rounded wedge with stripes of soil and a few stones.
        using (var earth = new SKPath())
        {
            earth.MoveTo(40, 150);
            // With both control points at y 390 the curve itself only gets down to 0.25 * 150 +
            // 0.75 * 390 = 330, at x 700.
            earth.CubicTo(180, 390, 1220, 390, 1360, 150);
            earth.Close();
            using var soil = Painter.Vertical(140, 380, new SKColor(0xC9, 0x8B, 0x55), new SKColor(0x8E, 0x5A, 0x32));
            c.DrawPath(earth, soil);
            c.Save();
            // Keeps the soil band and the stones inside the earth. The stone at (700, 330) sits on
            // the lowest point of the outline, so its lower half is cut off.
            c.ClipPath(earth, antialias: true);
            using var band = Painter.Fill(new SKColor(0xB0, 0x74, 0x44));
            c.DrawOval(new SKRect(180, 215, 1220, 265), band);
            using var stone = Painter.Fill(new SKColor(0xE4, 0xC0, 0x94));
            foreach (var (x, y, r) in new[] { (330f, 200f, 16f), (560f, 290f, 12f), (820f, 230f, 18f), (1050f, 205f, 13f), (700f, 330f, 10f) })
            {
                c.DrawOval(new SKPoint(x, y), new SKSize(r * 1.4f, r), stone);
            }

            // The clip has to go before the outline is drawn, or the outer half of the 7 pixel
            // stroke would be cut away.
            c.Restore();
            using var edge = Painter.Stroke(new SKColor(0x6B, 0x43, 0x22), 7);
            c.DrawPath(earth, edge);
        }

        // Tufts hanging over the edge of the grass.
        using (var tuft = Painter.Fill(new SKColor(0x43, 0xA3, 0x3C)))
        {
            // Gives 15 tufts, at x 110 to 1230. They must come before the grass, which covers
            // their upper halves and leaves only the part below y 190 hanging out.
            for (var x = 110; x < 1310; x += 80)
            {
                c.DrawOval(new SKPoint(x, 190), new SKSize(26, 18), tuft);
            }
        }

        // Grass on top, with a lighter lip.
        var grass = new SKRect(20, 80, 1380, 190);
        using (var g = Painter.Vertical(80, 190, new SKColor(0x8E, 0xE0, 0x6E), new SKColor(0x4F, 0xB4, 0x45)))
        {
            c.DrawRoundRect(grass, 55, 55, g);
        }

        using (var lip = Painter.Fill(new SKColor(255, 255, 255, 60)))
        {
            c.DrawRoundRect(new SKRect(60, 90, 1340, 120), 15, 15, lip);
        }

        using (var border = Painter.Stroke(new SKColor(0x2E, 0x7D, 0x32), 7))
        {
            c.DrawRoundRect(Painter.Inset(grass, 3.5f), 52, 52, border);
        }

        // The fixed seed repeats the same scatter on each run. Every flower takes three numbers in
        // the order x, y, size, so an added or moved call shifts all the flowers after it.
        var rng = new Random(11);
        for (var i = 0; i < 26; i++)
        {
            var x = 80 + (i * 48) + rng.Next(-12, 12);
            // The upper bound of Next is exclusive, so y is 112 to 157 and the radius 9 to 13. A
            // flower reaches 1.4 times its radius, about 18 pixels, and so stays within the grass
            // from 80 to 190.
            var y = 112 + rng.Next(0, 46);
            Flower(c, x, y, 9 + rng.Next(5), Rainbow[i % Rainbow.Length]);
        }
    }

    private static void Flower(SKCanvas c, float x, float y, float r, SKColor petal)
    {
        using var p = Painter.Fill(petal);
        for (var i = 0; i < 5; i++)
        {
            var a = i * Math.PI * 2 / 5;
            // Petals sit at 0.8 r with radius 0.6 r, so neighbours overlap but leave a small hole
            // in the middle, which the 0.45 r centre drawn afterwards covers.
            c.DrawCircle(x + (float)(r * 0.8 * Math.Cos(a)), y + (float)(r * 0.8 * Math.Sin(a)), r * 0.6f, p);
        }

        using var mid = Painter.Fill(new SKColor(0xFF, 0xF0, 0x8A));
        c.DrawCircle(x, y, r * 0.45f, mid);
    }

    private static void BarFill(SKCanvas c)
    {
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(514, 0), [Rainbow[0], Rainbow[1], Rainbow[2], Rainbow[3], Rainbow[4]], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(new SKRect(1, 1, 513, 43), 21, 21, fill);
        using var shine = Painter.Fill(new SKColor(255, 255, 255, 95));
        c.DrawRoundRect(new SKRect(12, 6, 502, 17), 6, 6, shine);
    }

    private static void Panel(SKCanvas c)
    {
        var r = new SKRect(14, 14, 986, 620);
        using (var shadow = Painter.Fill(new SKColor(40, 20, 60, 70)))
        {
            // The shadow is the panel's own shape moved down 12 pixels; it ends at y 632, just
            // inside the 640 high canvas.
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 12, r.Right, r.Bottom + 12), 60, 60, shadow);
        }

        using (var body = Painter.Vertical(r.Top, r.Bottom, new SKColor(0xFF, 0xFD, 0xF6), new SKColor(0xFF, 0xF1, 0xD8)))
        {
            c.DrawRoundRect(r, 60, 60, body);
        }

        // Header band behind the title.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(r, 60, 60);
            // The band and shine are plain rectangles; this clip gives them the panel's round top
            // corners. The canvas keeps the clip after the path is disposed, until Restore.
            c.ClipPath(clip, antialias: true);
        }

        using (var band = Painter.Vertical(r.Top, r.Top + 130, new SKColor(0xFF, 0xC2, 0x5A), new SKColor(0xFF, 0xA6, 0x2B)))
        {
            c.DrawRect(r.Left, r.Top, r.Width, 130, band);
        }

        using (var shine = Painter.Fill(new SKColor(255, 255, 255, 60)))
        {
            c.DrawRect(r.Left, r.Top, r.Width, 48, shine);
        }

        c.Restore();
        using (var edge = Painter.Stroke(new SKColor(0xE8, 0x84, 0x10), 10))
        {
            // Insetting by half the stroke width keeps the 10 pixel border within the body, and
            // the radius shrinks with it.
            c.DrawRoundRect(Painter.Inset(r, 5), 56, 56, edge);
        }

        using var star = Painter.Fill(new SKColor(0xFF, 0xF3, 0xB0));
        Painter.Star(c, 90, 80, 26, 11, star);
        Painter.Star(c, 910, 80, 26, 11, star);
        using var dots = Painter.Fill(new SKColor(0xFF, 0xE2, 0xA6));
        c.DrawCircle(60, 580, 10, dots);
        c.DrawCircle(940, 580, 10, dots);
    }

    /// <summary>
    /// The radius of 46 is half the height of 92, so the ends are half circles. A label is not part
    /// of the picture.
    /// </summary>
    private static void Button(SKCanvas c, SKColor fill, SKColor border) =>
        Painter.Panel(c, new SKRect(8, 8, 312, 100), 46, fill, border, 6);
}
