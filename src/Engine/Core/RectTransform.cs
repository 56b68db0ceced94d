using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Core;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (normalised points of the parent's rectangle),
/// a pivot (normalised point of its own rectangle), an anchored position (pivot offset from the anchor reference)
/// and a size delta (size beyond the anchors' span). The local position is derived from these.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Lower-left anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of its own rectangle that the position and rotation refer to, normalised.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The parent's rectangle, when the parent is a rect transform.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        if (axis == 0)
        {
            _sizeDelta.X = size - (parentSize.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            _sizeDelta.Y = size - (parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        Changed();
    }

    /// <summary>Makes the rectangle fill its parent exactly.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m),
        ];
    }

    /// <summary>The four corners in the local space of this transform.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return
        [
            new Vector3(r.XMin, r.YMin, 0f),
            new Vector3(r.XMin, r.YMax, 0f),
            new Vector3(r.XMax, r.YMax, 0f),
            new Vector3(r.XMax, r.YMin, 0f),
        ];
    }

    /// <inheritdoc />
    protected override Vector3 GetLocalPosition()
    {
        var stored = StoredLocalPosition;
        var reference = AnchorReference();
        return new Vector3(reference.X + _anchoredPosition.X, reference.Y + _anchoredPosition.Y, stored.Z);
    }

    /// <inheritdoc />
    protected override void SetLocalPosition(Vector3 value)
    {
        StoredLocalPosition = StoredLocalPosition with { Z = value.Z };
        _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
        Changed();
    }

    private protected override void SetLocalPositionRaw(Vector3 value)
    {
        StoredLocalPosition = StoredLocalPosition with { Z = value.Z };
        _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        // A plain transform's position becomes the anchored position under centred anchors.
        var p = other.LocalPosition;
        StoredLocalPosition = p;
        _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference();
    }

    internal (Vector2 Size, Vector3 Position) CaptureWorldRect() => (Size, Position);

    internal void RestoreWorldRect((Vector2 Size, Vector3 Position) state)
    {
        // Keep the on-screen size when the new parent's rectangle differs.
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        _sizeDelta = state.Size - (parentSize * (_anchorMax - _anchorMin));
        SetLocalPositionRaw(Parent is null ? state.Position : Vector3.Transform(state.Position, Parent.WorldToLocal));
    }

    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } parent)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return new Vector2(pr.X + (pr.Width * anchor.X), pr.Y + (pr.Height * anchor.Y));
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        field = value;
        Changed();
    }
}
