/*
 * Turns drawing callbacks into PNG files below one folder and supplies the paints and shapes they
 * use. Save owns the surface: it passes a canvas to the callback, then encodes what was drawn
 * there. The static helpers keep no state and draw straight onto the canvas they are given, while
 * Title also needs the typeface loaded at construction. The paint factories return new SKPaint
 * objects, which the caller disposes.
 */
using SkiaSharp;

namespace Playhouse.ArtGen;

/// <summary>Small drawing helpers over Skia, and PNG output into one folder.</summary>
internal sealed class Painter(string folder, string fontFile)
{
    /// <summary>
    /// Loaded during construction, so an unreadable font throws before this painter writes a
    /// picture.
    /// </summary>
    public SKTypeface Bold { get; } = SKTypeface.FromFile(fontFile) ?? throw new FileNotFoundException("font not readable", fontFile);

    public void Save(string name, int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var path = Path.Combine(folder, name + ".png");
        // The name may contain subfolders, so the folder comes from the finished path and is
        // created first. WriteAllBytes creates no folders, and it replaces an existing picture.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data.ToArray());
        Console.WriteLine($"  {name}.png {width}x{height}");
    }

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// The colours spread evenly because no positions are passed: three colours over 0 to 1080 sit
    /// at 0, 540 and 1080. The two limits are canvas coordinates, not offsets within the shape
    /// being filled.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, SKShaderTileMode.Clamp),
    };

    public static void Cloud(SKCanvas c, float x, float y, float s, SKColor color)
    {
        using var p = Fill(color);
        c.DrawCircle(x, y, 40 * s, p);
        c.DrawCircle(x + (45 * s), y - (22 * s), 52 * s, p);
        c.DrawCircle(x + (100 * s), y - (5 * s), 44 * s, p);
        c.DrawRoundRect(new SKRect(x - (30 * s), y - (10 * s), x + (135 * s), y + (38 * s)), 30 * s, 30 * s, p);
    }

    public static void Star(SKCanvas c, float cx, float cy, float outer, float inner, SKPaint paint)
    {
        using var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Ten points 36 degrees apart, starting at -90 degrees, which is straight up because y
            // grows downwards. Even points use the outer radius and odd ones the inner, giving
            // five tips.
            var a = (-Math.PI / 2) + (i * Math.PI / 5);
            var pt = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0)
            {
                path.MoveTo(pt);
            }
            else
            {
                path.LineTo(pt);
            }
        }

        path.Close();
        c.DrawPath(path, paint);
    }

    /// <summary>Centred text with a coloured outline and a soft shadow, the look of the app's titles.</summary>
    public void Title(SKCanvas c, string text, float cx, float baseline, float size, SKColor[] letterColors, SKColor outline)
    {
        using var font = new SKFont(Bold, size) { Embolden = false };
        // Letters are measured singly because each is drawn singly, with its own colour and lift;
        // the sum of the widths centres the row on cx.
        var widths = text.Select(ch => font.MeasureText(ch.ToString())).ToArray();
        var total = widths.Sum();
        var x = cx - (total / 2);
        using var shadow = Fill(new SKColor(0, 0, 0, 60));
        using var stroke = Stroke(outline, size * 0.16f);
        for (var i = 0; i < text.Length; i++)
        {
            var s = text[i].ToString();
            var lift = (float)Math.Sin(i * 1.3) * size * 0.04f;
            c.DrawText(s, x + (size * 0.04f), baseline + lift + (size * 0.07f), SKTextAlign.Left, font, shadow);
            // The fill drawn afterwards covers the inner half of this stroke, so at size 140 about
            // 11 of its 22.4 pixels remain visible.
            c.DrawText(s, x, baseline + lift, SKTextAlign.Left, font, stroke);
            using var fill = Fill(letterColors[i % letterColors.Length]);
            c.DrawText(s, x, baseline + lift, SKTextAlign.Left, font, fill);
            x += widths[i];
        }
    }

    /// <summary>A rounded panel for 9-slicing: fill, border and a light top band.</summary>
    public static void Panel(SKCanvas c, SKRect r, float radius, SKColor fill, SKColor border, float borderWidth)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 45));
        // The shadow reaches 6 pixels below the panel, so the canvas needs that much room under r.
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 6), radius, radius, shadow);
        using var f = Fill(fill);
        c.DrawRoundRect(r, radius, radius, f);
        using var shine = Fill(new SKColor(255, 255, 255, 70));
        c.DrawRoundRect(new SKRect(r.Left + borderWidth, r.Top + borderWidth, r.Right - borderWidth, r.MidY), radius * 0.8f, radius * 0.8f, shine);
        using var b = Stroke(border, borderWidth);
        // A stroke straddles its path, so insetting by half the border width keeps its outer edge
        // on r.
        c.DrawRoundRect(Inset(r, borderWidth / 2), radius, radius, b);
    }

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);
}
