using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// The ring drawn around the control that has the keyboard focus: four bars on an overlay canvas above every
/// other, placed in screen pixels each frame so it follows a control that moves or scrolls. It takes no
/// pointer input, and is made again when a scene change has taken it away.
/// </summary>
internal sealed class FocusFrame
{
    /// <summary>The sorting order of the frame's canvas: above pages, dialogs and toasts.</summary>
    public const int SortingOrder = 32000;

    private const float Thickness = 6f;
    private const float Margin = 4f;
    private static readonly Color Ring = new(1f, 0.78f, 0.1f);
    private readonly RectTransform?[] _bars = new RectTransform?[4];
    private SceneObject? _root;

    /// <summary>The root object of the frame, while it exists.</summary>
    public SceneObject? Root => _root.Exists() ? _root : null;

    /// <summary>Puts the ring around <paramref name="target"/>, or hides it when there is none.</summary>
    public void Follow(SceneObject? target, IUICamera? camera)
    {
        if (!target.Exists() || target.RectTransform is not { } rect || !target.ActiveInHierarchy)
        {
            if (_root.Exists())
            {
                _root.SetActive(false);
            }

            return;
        }

        if (!_root.Exists())
        {
            Build();
        }

        _root!.SetActive(true);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in rect.GetWorldCorners())
        {
            var screen = RectTransformUtility.WorldToScreenPoint(camera, corner);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }

        min -= new Vector2(Margin);
        max += new Vector2(Margin);
        Place(_bars[0]!, min, new Vector2(max.X, min.Y + Thickness));
        Place(_bars[1]!, new Vector2(min.X, max.Y - Thickness), max);
        Place(_bars[2]!, min, new Vector2(min.X + Thickness, max.Y));
        Place(_bars[3]!, new Vector2(max.X - Thickness, min.Y), max);
    }

    private static void Place(RectTransform bar, Vector2 min, Vector2 max)
    {
        bar.OffsetMin = min;
        bar.OffsetMax = max;
    }

    private void Build()
    {
        var root = new SceneObject("[FocusFrame]", useRectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        for (var i = 0; i < _bars.Length; i++)
        {
            var bar = new SceneObject("Bar", useRectTransform: true);
            bar.Transform.SetParent(root.Transform, worldPositionStays: false);
            var rect = bar.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            var image = bar.AddComponent<Image>();
            image.Color = Ring;
            image.RaycastTarget = false;
            _bars[i] = rect;
        }

        _root = root;
    }
}
