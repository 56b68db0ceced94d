using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>Draws a texture (a video's render target, a downloaded picture) over its rectangle, showing the part <see cref="UvRect"/> names.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture drawn; without one the rectangle is filled with the colour.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value)
            {
                return;
            }

            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in 0..1 (bottom-left origin); may reach outside to repeat.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
            {
                return;
            }

            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => _texture.Exists() ? _texture : base.MainTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels, anchors collapsed to the lower one.</summary>
    public override void SetNativeSize()
    {
        if (!_texture.Exists())
        {
            return;
        }

        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
        SetAllDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        helper.Clear();
        helper.AddRect(GetPixelAdjustedRect(), _uvRect, Color.ToColor32());
    }
}
