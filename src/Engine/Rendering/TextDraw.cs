using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Rendering;

/// <summary>
/// Draws a run of text in screen space, laid out inside <see cref="Box"/>. Lines break at
/// <c>'\n'</c>, and also to fit the box's width when <see cref="Wrap"/> is set.
/// </summary>
public readonly record struct TextDraw
{
    /// <summary>A text draw: white, upper-left aligned, no wrapping, single line spacing.</summary>
    public TextDraw()
    {
    }

    /// <summary>A text draw of <paramref name="text"/> in <paramref name="font"/> at <paramref name="size"/> pixels inside <paramref name="box"/>.</summary>
    public TextDraw(string text, IFontSource font, float size, Rect box, Color32 color, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        Text = text;
        Font = font;
        Size = size;
        Box = box;
        Color = color;
        Alignment = alignment;
    }

    /// <summary>The text.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>The font file.</summary>
    public IFontSource Font { get; init; } = null!;

    /// <summary>Font size in pixels: the height of the font's em square, as font sizes are usually meant.</summary>
    public float Size { get; init; } = 16f;

    /// <summary>The layout box in screen pixels, bottom-left origin.</summary>
    public Rect Box { get; init; }

    /// <summary>Text colour.</summary>
    public Color32 Color { get; init; } = new(255, 255, 255, 255);

    /// <summary>Where the text block sits inside the box.</summary>
    public TextAlignment Alignment { get; init; } = TextAlignment.UpperLeft;

    /// <summary>Breaks lines that are wider than the box.</summary>
    public bool Wrap { get; init; }

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>When set, only pixels inside this screen rectangle are touched.</summary>
    public Rect? Clip { get; init; }
}
