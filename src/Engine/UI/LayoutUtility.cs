using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>Reads the sizes the components of an object report to layout (axis 0 horizontal, 1 vertical).</summary>
public static class LayoutUtility
{
    /// <summary>The minimum size along an axis; 0 when nobody says.</summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        Read(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0f);

    /// <summary>The preferred size along an axis, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => Math.Max(
        GetMinSize(rect, axis),
        Read(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0f));

    /// <summary>The flexible size along an axis; 0 when nobody says.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Read(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0f);

    /// <summary>Whether an enabled layout element leaves the object out of layout.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };
    }

    private static float Read(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var value = fallback;
        var priority = int.MinValue;
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is not ILayoutElement element || !component.IsAlive || component is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            if (element is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var v = property(element);
            if (v < 0f)
            {
                continue;
            }

            if (element.LayoutPriority > priority)
            {
                priority = element.LayoutPriority;
                value = v;
            }
            else if (element.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }

        return value;
    }
}
