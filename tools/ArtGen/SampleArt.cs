/*
 * Draws the sample content's pictures with fixed pixel coordinates, each on a canvas of a set
 * size. Draw is the entry point: it sends the full set through the first painter and only a
 * changed title through the second, under the same relative path, so the two folders can be
 * compared or overlaid. The page methods name each picture and pass Save a callback, which runs at
 * once. The palette, IconBack and Lighter are public, and shapes within a picture are layered by
 * call order, later ones covering earlier ones.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>The sample content's art: the main page, the loading page and the sub-apps (balloons, shadows, bubbles, fireflies, stars).</summary>
internal static class SampleArt
{
    public static readonly SKColor Ink = new(0x3B, 0x2C, 0x5E);
    public static readonly SKColor Red = new(0xFF, 0x5A, 0x5F);
    public static readonly SKColor Orange = new(0xFF, 0xA6, 0x2B);
    public static readonly SKColor Yellow = new(0xFF, 0xD2, 0x3F);
    public static readonly SKColor Green = new(0x5C, 0xC8, 0x6E);
    public static readonly SKColor Blue = new(0x3D, 0xA5, 0xF4);
    public static readonly SKColor Purple = new(0x8E, 0x6C, 0xF0);
    public static readonly SKColor Pink = new(0xFF, 0x7E, 0xB6);
    /// <summary>
    /// Must stay below the colours it lists: static fields are initialised in textual order, so
    /// moving it above them would fill it with default, transparent colours.
    /// </summary>
    public static readonly SKColor[] Rainbow = [Red, Orange, Yellow, Green, Blue, Purple, Pink];

    /// <summary>Draws every sample picture below <paramref name="content"/> and the changed ones of the next version below <paramref name="next"/>.</summary>
    public static void Draw(Painter content, Painter next)
    {
        MainPage(content, "mainapp/bundles/mainapp_mainpage/images/", isNext: false);
        // The canvas and target folder come from next, while content is passed to Title only for
        // its typeface. Both titles use the same relative path and size, so one can replace the
        // other.
        next.Save("mainapp/bundles/mainapp_mainpage/images/main_title", 900, 220, c => Title(content, c, isNext: true));
        LoadingPage(content, "mainapp/bundles/mainapp_loadingpage_assets/images/");
        BalloonsArt.Draw(content, "subapps/balloons/files/bundles/balloons_main/images/");
        ShadowsArt.Draw(content, "subapps/shadows/files/bundles/shadows_main/images/");
        VariantsArt.Draw(content);
        StarsArt.Draw(content, "subapps/stars/files/bundles/stars_main/images/");
        content.Save("mainapp/bundles/mainapp_ui_texture/line", 64, 16, StarsArt.Line);
    }

    /// <summary>
    /// The flag affects only main_title; the other pictures come out the same whatever its value.
    /// </summary>
    private static void MainPage(Painter art, string dir, bool isNext)
    {
        art.Save(dir + "main_bg", 1920, 1080, MainBackground);
        art.Save(dir + "main_title", 900, 220, c => Title(art, c, isNext));
        // The panel stops at y 148 on a 160-pixel canvas, which leaves room for the shadow that
        // Panel drops to y 154.
        art.Save(dir + "tile_card", 160, 160, c => Painter.Panel(c, new SKRect(8, 6, 152, 148), 44, SKColors.White, new SKColor(0xE6, 0xDD, 0xF5), 5));
        art.Save(dir + "icon_balloons", 256, 256, IconBalloons);
        art.Save(dir + "icon_shadows", 256, 256, IconShadows);
        art.Save(dir + "icon_stars", 256, 256, StarsArt.Icon);
        art.Save(dir + "icon_default", 256, 256, c =>
        {
            IconBack(c, Purple);
            using var star = Painter.Fill(Yellow);
            // The centre sits 6 pixels below the canvas middle because a five-pointed star reaches
            // further up than down: this one spans about y 48 to 204, whose middle is near 126.
            Painter.Star(c, 128, 134, 86, 38, star);
            using var edge = Painter.Stroke(Ink, 6);
            Painter.Star(c, 128, 134, 86, 38, edge);
        });
        art.Save(dir + "btn_green", 160, 96, c => Painter.Panel(c, new SKRect(6, 6, 154, 84), 36, Green, new SKColor(0x2E, 0x8B, 0x45), 5));
        art.Save(dir + "btn_orange", 160, 96, c => Painter.Panel(c, new SKRect(6, 6, 154, 84), 36, Orange, new SKColor(0xC8, 0x6A, 0x00), 5));
        art.Save(dir + "btn_grey", 160, 96, c => Painter.Panel(c, new SKRect(6, 6, 154, 84), 36, new SKColor(0xE4, 0xE1, 0xEA), new SKColor(0x9A, 0x94, 0xA8), 5));
        art.Save(dir + "icon_download", 72, 72, c =>
        {
            using var p = Painter.Stroke(SKColors.White, 11);
            c.DrawLine(36, 10, 36, 46, p);
            // Both strokes of the arrowhead end at (36, 48), and the round caps from Stroke blend
            // them with the shaft into one tip.
            c.DrawLine(18, 30, 36, 48, p);
            c.DrawLine(54, 30, 36, 48, p);
            c.DrawLine(14, 62, 58, 62, p);
        });
        art.Save(dir + "btn_delete", 96, 96, c =>
        {
            using var shadow = Painter.Fill(new SKColor(0, 0, 0, 50));
            c.DrawCircle(48, 52, 40, shadow);
            // The gradient limits match the disc, which spans y 8 to 88, so both end colours are
            // reached exactly at its edges.
            using var disc = Painter.Vertical(8, 88, new SKColor(0xFF, 0x8A, 0x8C), Red);
            c.DrawCircle(48, 48, 40, disc);
            using var ring = Painter.Stroke(SKColors.White, 5);
            c.DrawCircle(48, 48, 34, ring);
            using var bin = Painter.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(33, 38, 63, 68), 5, 5, bin);
            c.DrawRoundRect(new SKRect(28, 30, 68, 36), 3, 3, bin);
            c.DrawRoundRect(new SKRect(42, 25, 54, 31), 3, 3, bin);
            // Red lines over the white bin read as slots, so they have to be drawn after it.
            using var lines = Painter.Stroke(Red, 3);
            c.DrawLine(42, 44, 42, 62, lines);
            c.DrawLine(48, 44, 48, 62, lines);
            c.DrawLine(54, 44, 54, 62, lines);
        });
        art.Save(dir + "badge_check", 80, 80, c =>
        {
            using var disc = Painter.Fill(Green);
            c.DrawCircle(40, 40, 34, disc);
            using var ring = Painter.Stroke(SKColors.White, 5);
            c.DrawCircle(40, 40, 34, ring);
            using var tick = Painter.Stroke(SKColors.White, 9);
            // The two strokes share the point (35, 52), where their round caps close the corner of
            // the tick.
            c.DrawLine(24, 41, 35, 52, tick);
            c.DrawLine(35, 52, 57, 28, tick);
        });
        art.Save(dir + "bar_bg", 280, 40, c => Painter.Panel(c, new SKRect(3, 3, 277, 34), 15, new SKColor(0xFF, 0xF4, 0xDD), Ink, 4));
        // The size follows bar_bg: its panel is 274 wide, and two 4-pixel borders leave 266
        // inside. Changing one picture's width or border means changing the other.
        art.Save(dir + "bar_fill", 266, 24, c =>
        {
            // Built by hand because the gradient runs from left to right, while Painter.Vertical
            // only varies with y.
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(266, 0), [Green, new SKColor(0x9B, 0xE0, 0x7A)], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(new SKRect(1, 1, 265, 23), 11, 11, fill);
            using var shine = Painter.Fill(new SKColor(255, 255, 255, 90));
            c.DrawRoundRect(new SKRect(8, 4, 258, 10), 3, 3, shine);
        });
        art.Save(dir + "panel", 192, 192, c => Painter.Panel(c, new SKRect(8, 8, 184, 178), 44, SKColors.White, Orange, 8));
        // Clear writes the translucent colour to every pixel, leaving a flat picture that looks
        // the same at any stretched size.
        art.Save(dir + "shade", 8, 8, c => c.Clear(new SKColor(20, 10, 40, 150)));
        art.Save(dir + "oops", 200, 200, Oops);
        art.Save(dir + "btn_sound_on", 112, 112, c => SoundButton(c, on: true));
        art.Save(dir + "btn_sound_off", 112, 112, c => SoundButton(c, on: false));
        // The two numbers are x positions: the arms start at the first and meet at the second,
        // halfway down. For btn_arrow the tip at 34 lies left of 60, so it points left; 36 to 62
        // points right.
        foreach (var (name, from, to) in new[] { ("btn_arrow", 60f, 34f), ("btn_arrow_right", 36f, 62f) })
        {
            art.Save(dir + name, 96, 120, c =>
            {
                Painter.Panel(c, new SKRect(6, 6, 90, 114), 30, SKColors.White, new SKColor(0xE6, 0xDD, 0xF5), 5);
                using var arrow = Painter.Stroke(Purple, 14);
                c.DrawLine(from, 30, to, 60, arrow);
                c.DrawLine(to, 60, from, 90, arrow);
            });
        }
    }

    // A round white button with a speaker, sound waves when on and a red cross when off.
    private static void SoundButton(SKCanvas c, bool on)
    {
        using var shadow = Painter.Fill(new SKColor(0, 0, 0, 45));
        c.DrawCircle(56, 60, 50, shadow);
        using var disc = Painter.Fill(SKColors.White);
        c.DrawCircle(56, 56, 50, disc);
        // The ring repeats the state shown by the symbol, green for on and grey for off.
        using var ring = Painter.Stroke(on ? Green : new SKColor(0x9A, 0x94, 0xA8), 6);
        c.DrawCircle(56, 56, 46, ring);
        using var speaker = Painter.Fill(Ink);
        using var body = new SKPath();
        // The outline is symmetrical about y 56, the centre of the disc: a narrow block from 46 to
        // 66 opens into a cone from 32 to 80.
        body.MoveTo(26, 46);
        body.LineTo(40, 46);
        body.LineTo(56, 32);
        body.LineTo(56, 80);
        body.LineTo(40, 66);
        body.LineTo(26, 66);
        body.Close();
        c.DrawPath(body, speaker);
        if (on)
        {
            using var wave = Painter.Stroke(Green, 6);
            // Angles start at three o'clock and grow clockwise, so -50 with a sweep of 100 gives
            // an arc facing right, equally far above and below y 56.
            c.DrawArc(new SKRect(52, 40, 76, 72), -50, 100, false, wave);
            c.DrawArc(new SKRect(54, 30, 90, 82), -50, 100, false, wave);
        }
        else
        {
            using var cross = Painter.Stroke(Red, 7);
            c.DrawLine(66, 44, 86, 68, cross);
            c.DrawLine(86, 44, 66, 68, cross);
        }
    }

    /// <summary>
    /// Painted from back to front: sky, rainbow, small stars, clouds, then hills. Reordering the
    /// steps changes what hides what.
    /// </summary>
    private static void MainBackground(SKCanvas c)
    {
        using (var sky = Painter.Vertical(0, 1080, new SKColor(0xC9, 0xB8, 0xFF), new SKColor(0xFF, 0xDD, 0xF0), new SKColor(0xFF, 0xF3, 0xD6)))
        {
            c.DrawRect(0, 0, 1920, 1080, sky);
        }

        // A rainbow behind the tiles, faint enough that text on it stays readable.
        for (var i = 0; i < Rainbow.Length; i++)
        {
            using var band = Painter.Stroke(Rainbow[i].WithAlpha(90), 34);
            // The step equals the stroke width, so neighbouring bands meet without a gap, with
            // radii from 820 down to 616. The centre at y 1130 lies below the canvas, which hides
            // the ends of the arcs.
            var r = 820 - (i * 34);
            c.DrawArc(new SKRect(960 - r, 1130 - r, 960 + r, 1130 + r), 180, 180, false, band);
        }

        // A fixed seed gives the same star layout on repeated runs. Each star draws x, y and size
        // in that order, so an extra call to rng would shift everything after it.
        var rng = new Random(21);
        for (var i = 0; i < 60; i++)
        {
            using var dot = Painter.Fill(Rainbow[i % Rainbow.Length].WithAlpha(140));
            Painter.Star(c, rng.Next(30, 1890), rng.Next(30, 600), 9 + rng.Next(8), 4, dot);
        }

        Painter.Cloud(c, 140, 220, 1.0f, new SKColor(255, 255, 255, 220));
        Painter.Cloud(c, 1640, 160, 1.2f, new SKColor(255, 255, 255, 220));

        using (var hill = Painter.Fill(new SKColor(0x9B, 0xE0, 0x7A)))
        {
            // The centre is below the canvas, so only the cap of the oval shows: 1160 minus the
            // radius of 200 puts the hilltop at y 960. The second hill peaks at 970 and overlaps
            // this one.
            c.DrawOval(480, 1160, 900, 200, hill);
        }

        using (var hill2 = Painter.Fill(new SKColor(0x6C, 0xC4, 0x58)))
        {
            c.DrawOval(1500, 1180, 1000, 210, hill2);
        }
    }

    private static void Title(Painter art, SKCanvas c, bool isNext)
    {
        art.Title(c, "Playhouse", 450, 160, 140, Rainbow, SKColors.White);
        if (!isNext)
        {
            return;
        }

        // The next version's title carries a "NEW" sticker, so an update is visible at a glance.
        using var sticker = Painter.Fill(Red);
        // An inner radius of 48 against an outer one of 70 makes a stubby star with enough solid
        // middle to hold the word.
        Painter.Star(c, 820, 70, 70, 48, sticker);
        using var edge = Painter.Stroke(SKColors.White, 6);
        Painter.Star(c, 820, 70, 70, 48, edge);
        using var font = new SKFont(art.Bold, 34);
        using var white = Painter.Fill(SKColors.White);
        // The y value is the text baseline, so it sits 12 pixels below the star's centre to bring
        // the capitals roughly to the middle.
        c.DrawText("NEW", 820, 82, SKTextAlign.Center, font, white);
    }

    /// <summary>
    /// The shared backing for icons on a 256 by 256 canvas; call it first, since it would cover a
    /// symbol drawn earlier. The colour's own alpha is ignored, as the gradient starts from an
    /// opaque copy.
    /// </summary>
    public static void IconBack(SKCanvas c, SKColor color)
    {
        using var shadow = Painter.Fill(new SKColor(0, 0, 0, 40));
        c.DrawRoundRect(new SKRect(12, 18, 244, 250), 54, 54, shadow);
        using var back = Painter.Vertical(10, 246, color.WithAlpha(255), Lighter(color, 0.45f));
        c.DrawRoundRect(new SKRect(10, 10, 246, 244), 54, 54, back);
        using var edge = Painter.Stroke(SKColors.White, 8);
        // The 8-pixel stroke reaches 4 pixels outwards from 14, so its outer edge meets the
        // backing's edge at 10.
        c.DrawRoundRect(new SKRect(14, 14, 242, 240), 50, 50, edge);
    }

    /// <summary>
    /// Moves each channel the share t of its way to white and keeps alpha; t must stay within 0 to
    /// 1 for the byte casts to hold. Red 142 with t 0.45 gives 142 + 113 * 0.45 = 192.85, cut to
    /// 192.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) =>
        new((byte)(c.Red + ((255 - c.Red) * t)), (byte)(c.Green + ((255 - c.Green) * t)), (byte)(c.Blue + ((255 - c.Blue) * t)), c.Alpha);

    private static void IconBalloons(SKCanvas c)
    {
        IconBack(c, new SKColor(0x6E, 0xC6, 0xFF));
        BalloonsArt.Balloon(c, 62, 40, 0.5f, Yellow);
        BalloonsArt.Balloon(c, 130, 58, 0.5f, Green);
        // Drawn last so that the red balloon lies in front where they overlap.
        BalloonsArt.Balloon(c, 92, 22, 0.55f, Red);
    }

    private static void IconShadows(SKCanvas c)
    {
        IconBack(c, Yellow);
        c.Save();
        // Translating before scaling keeps the offset in canvas pixels; the other way round, it
        // would shrink to 0.62 of its length. The Save and Restore pairs stop the first cat's
        // transform from adding to the second's.
        c.Translate(100, 40);
        c.Scale(0.62f);
        ShadowsArt.Cat(c, shadow: true);
        c.Restore();
        c.Save();
        c.Translate(22, 62);
        c.Scale(0.62f);
        ShadowsArt.Cat(c, shadow: false);
        c.Restore();
    }

    private static void Oops(SKCanvas c)
    {
        using var cloud = Painter.Fill(new SKColor(0xC9, 0xD6, 0xE8));
        c.DrawCircle(70, 100, 44, cloud);
        c.DrawCircle(115, 80, 54, cloud);
        c.DrawCircle(150, 110, 40, cloud);
        c.DrawRoundRect(new SKRect(36, 100, 180, 150), 26, 26, cloud);
        using var eye = Painter.Fill(Ink);
        c.DrawCircle(90, 108, 7, eye);
        c.DrawCircle(135, 108, 7, eye);
        using var mouth = Painter.Stroke(Ink, 5);
        // Sweeping from 200 to 340 degrees passes 270, the top of the oval, so the mouth curves
        // down as a frown. The loading star's 20 to 160 passes the bottom and smiles.
        c.DrawArc(new SKRect(95, 122, 130, 142), 200, 140, false, mouth);
        using var drop = Painter.Fill(Blue);
        c.DrawOval(70, 175, 7, 11, drop);
        c.DrawOval(115, 185, 7, 11, drop);
        c.DrawOval(155, 172, 7, 11, drop);
    }

    /// <summary>
    /// The bar pictures share their names with those of the main page, so dir must differ or one
    /// set would overwrite the other.
    /// </summary>
    private static void LoadingPage(Painter art, string dir)
    {
        art.Save(dir + "loading_bg", 1920, 1080, c =>
        {
            using (var sky = Painter.Vertical(0, 1080, new SKColor(0xFF, 0xB3, 0xD1), new SKColor(0xFF, 0xD9, 0xB0), new SKColor(0xFF, 0xF1, 0xA8)))
            {
                c.DrawRect(0, 0, 1920, 1080, sky);
            }

            var rng = new Random(5);
            for (var i = 0; i < 90; i++)
            {
                // Opacity is drawn from rng before position and radius, giving alpha 120 to 219
                // and radius 3 to 11; the seed keeps the pattern repeatable.
                using var dot = Painter.Fill(new SKColor(255, 255, 255, (byte)(120 + rng.Next(100))));
                c.DrawCircle(rng.Next(0, 1920), rng.Next(0, 1080), 3 + rng.Next(9), dot);
            }
        });
        art.Save(dir + "loader_star", 200, 200, c =>
        {
            // Both stops have the same red, green and blue, so only the opacity falls, reaching
            // zero at radius 100 where the circle ends and leaving no visible rim.
            using var glow = Painter.Radial(new SKPoint(100, 100), 100, new SKColor(255, 250, 200, 200), new SKColor(255, 250, 200, 0));
            c.DrawCircle(100, 100, 100, glow);
            using var star = Painter.Fill(Yellow);
            Painter.Star(c, 100, 104, 80, 36, star);
            using var edge = Painter.Stroke(Orange, 7);
            Painter.Star(c, 100, 104, 80, 36, edge);
            using var eye = Painter.Fill(Ink);
            c.DrawCircle(86, 100, 7, eye);
            c.DrawCircle(114, 100, 7, eye);
            using var smile = Painter.Stroke(Ink, 5);
            c.DrawArc(new SKRect(86, 104, 114, 124), 20, 140, false, smile);
        });
        art.Save(dir + "bar_bg", 560, 64, c => Painter.Panel(c, new SKRect(4, 4, 556, 54), 25, new SKColor(0xFF, 0xF4, 0xDD), Ink, 5));
        art.Save(dir + "bar_fill", 540, 44, c =>
        {
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(540, 0), [Pink, Purple, Blue], SKShaderTileMode.Clamp),
            };
            // The filled shape is 40 pixels tall, the same as the space inside bar_bg: a 50-pixel
            // panel less two 5-pixel borders.
            c.DrawRoundRect(new SKRect(2, 2, 538, 42), 20, 20, fill);
            using var shine = Painter.Fill(new SKColor(255, 255, 255, 90));
            c.DrawRoundRect(new SKRect(12, 6, 528, 18), 6, 6, shine);
        });
    }
}
