using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one) into its rectangle: simple (optionally keeping the sprite's
/// aspect), sliced by the sprite's border, tiled, or filled by <see cref="FillAmount"/>. Reports the sprite's size
/// to layout.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite drawn.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetSprite(ref _sprite, value);
    }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set => SetSprite(ref _overrideSprite, value);
    }

    /// <summary>How the sprite is laid out.</summary>
    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    /// <summary>For simple and filled images: fit the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>For sliced images: draw the centre slice.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>For radial fills: sweep clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>Where a fill starts; see <see cref="UI.FillMethod"/> for the values of each method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>Scales the sprite's pixels per unit, so sliced borders and tiles draw smaller or larger.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => Set(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference, times the multiplier.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = OverrideSprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => OverrideSprite is { } s && s.Texture.Exists() ? s.Texture : base.MainTexture;

    /// <inheritdoc />
    public float MinWidth => 0f;

    /// <inheritdoc />
    public float MinHeight => 0f;

    /// <inheritdoc />
    public float PreferredWidth => PreferredSize().X;

    /// <inheritdoc />
    public float PreferredHeight => PreferredSize().Y;

    /// <inheritdoc />
    public float FlexibleWidth => -1f;

    /// <inheritdoc />
    public float FlexibleHeight => -1f;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size over <see cref="PixelsPerUnit"/>, anchors collapsed to the lower one.</summary>
    public override void SetNativeSize()
    {
        if (OverrideSprite is not { } sprite)
        {
            return;
        }

        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = sprite.Rect.Size / PixelsPerUnit;
        SetAllDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        helper.Clear();
        var sprite = OverrideSprite;
        var color = Color.ToColor32();
        if (sprite is null || !sprite.Texture.Exists())
        {
            helper.AddRect(GetPixelAdjustedRect(), new Rect(0f, 0f, 1f, 1f), color);
            return;
        }

        switch (_type)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                ImageMesh.Sliced(helper, GetPixelAdjustedRect(), sprite, PixelsPerUnit, _fillCenter, color);
                break;
            case ImageType.Tiled:
                ImageMesh.Tiled(helper, GetPixelAdjustedRect(), sprite, PixelsPerUnit, color);
                break;
            case ImageType.Filled:
                ImageMesh.Filled(helper, DrawingRect(sprite, _preserveAspect), OuterUv(sprite), _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, color);
                break;
            default:
                helper.AddRect(DrawingRect(sprite, _preserveAspect), OuterUv(sprite), color);
                break;
        }
    }

    /// <summary>The texture area the sprite's mesh covers, in 0..1.</summary>
    internal static Rect OuterUv(Sprite sprite)
    {
        var t = sprite.TextureRect;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Rect(t.X / w, t.Y / h, t.Width / w, t.Height / h);
    }

    /// <summary>
    /// Where the sprite's visible pixels go: the rectangle, fitted to the sprite's proportions when asked (shrunk
    /// about the pivot), then inset by the transparent margin a tight sprite trimmed away.
    /// </summary>
    private Rect DrawingRect(Sprite sprite, bool preserveAspect)
    {
        var r = GetPixelAdjustedRect();
        var size = sprite.Rect.Size;
        if (preserveAspect && size.X > 0f && size.Y > 0f && r.Width > 0f && r.Height > 0f)
        {
            var spriteRatio = size.X / size.Y;
            var rectRatio = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                var h = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + ((r.Height - h) * pivot.Y), r.Width, h);
            }
            else
            {
                var w = r.Height * spriteRatio;
                r = new Rect(r.X + ((r.Width - w) * pivot.X), r.Y, w, r.Height);
            }
        }

        var full = sprite.Rect;
        var inner = sprite.TextureRect;
        if (full.Width <= 0f || full.Height <= 0f)
        {
            return r;
        }

        var x0 = (inner.XMin - full.XMin) / full.Width;
        var y0 = (inner.YMin - full.YMin) / full.Height;
        var x1 = (inner.XMax - full.XMin) / full.Width;
        var y1 = (inner.YMax - full.YMin) / full.Height;
        return Rect.FromMinMax(r.X + (r.Width * x0), r.Y + (r.Height * y0), r.X + (r.Width * x1), r.Y + (r.Height * y1));
    }

    private Vector2 PreferredSize()
    {
        if (OverrideSprite is not { } sprite)
        {
            return Vector2.Zero;
        }

        var ppu = PixelsPerUnit;
        if (_type is ImageType.Sliced or ImageType.Tiled)
        {
            var b = sprite.Border;
            return new Vector2(b.X + b.Z, b.Y + b.W) / ppu;
        }

        return sprite.Rect.Size / ppu;
    }

    private void SetSprite(ref Sprite? field, Sprite? value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        SetAllDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
