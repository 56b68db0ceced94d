using System.Numerics;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// Keeps its object's rectangle under the lines of a <see cref="UI.Text"/> as they are drawn: as wide as the lines
/// reach (the font's advance widths and kerning, the width the text measures), its top <see cref="Gap"/> units below
/// the last line's descender; its height stays as set. Put it on a child of the text with a graphic (a link's
/// line). It follows the text through every change of words, language, font or size, before each frame is drawn;
/// with no line to underline its width is zero.
/// </summary>
public sealed class TextUnderline : Behaviour
{
    /// <summary>The text underlined, on the parent object; null takes the parent's <see cref="UI.Text"/>.</summary>
    public Text? Text { get; set; }

    /// <summary>Distance from the bottom of the last line's descender to the top of the line drawn, in UI units.</summary>
    public float Gap { get; set; } = 2f;

    /// <summary>Places the rectangle under the text's lines now (the UI system does it before each frame is drawn).</summary>
    public void Fit()
    {
        var text = Text ?? Transform.Parent?.SceneObject.GetComponent<Text>();
        if (SceneObject.RectTransform is not { } rect || text is null || !text.IsAlive || Transform.Parent != text.Transform)
        {
            return;
        }

        // The lines as they will be drawn this frame; rebuilding early is harmless, the later pass finds nothing to do.
        if (text.IsActiveAndEnabled)
        {
            text.Rebuild();
        }

        var lines = text.IsActiveAndEnabled ? text.Lines : [];
        var left = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        foreach (var line in lines)
        {
            left = MathF.Min(left, line.Box.XMin);
            right = MathF.Max(right, line.Box.XMax);
        }

        var box = text.RectTransform.Rect;
        var bottom = lines.Count > 0 ? lines[^1].Box.YMin : box.YMin;
        if (lines.Count == 0)
        {
            left = right = box.Center.X;
        }

        // Anchored at the text's lower left corner with the pivot at the line's top left: positions are the lines' own.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(right - left, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(left - box.XMin, bottom - Gap - box.YMin);
    }
}
