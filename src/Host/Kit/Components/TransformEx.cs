using Playhouse.Engine.Core;

namespace Playhouse.Host.Kit.Components;

/// <summary>One-axis setters for positions, scales and UI sizes: each changes one coordinate and keeps the others.</summary>
public static class TransformEx
{
    /// <summary>Sets x of the anchored position.</summary>
    public static void SetAnchoredPosX(this RectTransform t, float newX)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AnchoredPosition = t.AnchoredPosition with { X = newX };
    }

    /// <summary>Sets y of the anchored position.</summary>
    public static void SetAnchoredPosY(this RectTransform t, float newY)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AnchoredPosition = t.AnchoredPosition with { Y = newY };
    }

    /// <summary>Sets x of the size delta.</summary>
    public static void SetWidth(this RectTransform t, float newX)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SizeDelta = t.SizeDelta with { X = newX };
    }

    /// <summary>Sets y of the size delta.</summary>
    public static void SetHeight(this RectTransform t, float newY)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SizeDelta = t.SizeDelta with { Y = newY };
    }

    /// <summary>Sets x of the world position.</summary>
    public static void SetPosX(this Transform t, float newX)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Position = t.Position with { X = newX };
    }

    /// <summary>Sets y of the world position.</summary>
    public static void SetPosY(this Transform t, float newY)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Position = t.Position with { Y = newY };
    }

    /// <summary>Sets z of the world position.</summary>
    public static void SetPosZ(this Transform t, float newZ)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Position = t.Position with { Z = newZ };
    }

    /// <summary>Sets x of the local position.</summary>
    public static void SetLocalPosX(this Transform t, float newX)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.LocalPosition = t.LocalPosition with { X = newX };
    }

    /// <summary>Sets y of the local position.</summary>
    public static void SetLocalPosY(this Transform t, float newY)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.LocalPosition = t.LocalPosition with { Y = newY };
    }

    /// <summary>Sets z of the local position.</summary>
    public static void SetLocalPosZ(this Transform t, float newZ)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.LocalPosition = t.LocalPosition with { Z = newZ };
    }

    /// <summary>Sets x of the local scale.</summary>
    public static void SetLocalScaleX(this Transform t, float newX)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.LocalScale = t.LocalScale with { X = newX };
    }

    /// <summary>Sets y of the local scale.</summary>
    public static void SetLocalScaleY(this Transform t, float newY)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.LocalScale = t.LocalScale with { Y = newY };
    }

    /// <summary>Sets z of the local scale.</summary>
    public static void SetLocalScaleZ(this Transform t, float newZ)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.LocalScale = t.LocalScale with { Z = newZ };
    }

}
