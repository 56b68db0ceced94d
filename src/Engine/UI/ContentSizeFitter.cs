using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// Sizes its object's rectangle to what the object reports to layout (a text's preferred size, a layout element's
/// preferred size). It runs before each frame is drawn, parents before children, and right away from <see cref="Fit"/>.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>How the width is fitted.</summary>
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>How the height is fitted.</summary>
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>Applies the fit now.</summary>
    public void Fit()
    {
        if (SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        FitAxis(rect, 0, HorizontalFit);
        FitAxis(rect, 1, VerticalFit);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Fit();

    private static void FitAxis(RectTransform rect, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        var current = axis == 0 ? rect.Size.X : rect.Size.Y;
        if (MathF.Abs(current - size) > 1e-4f)
        {
            rect.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
