using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.World;

/// <summary>
/// Draws a sprite in the world: its mesh around the pivot at the sprite's pixels-per-unit size, tinted by
/// <see cref="Color"/>, mirrored by <see cref="FlipX"/> and <see cref="FlipY"/>, under the object's transform.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite to draw; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels; white by default.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>How the sprite is laid out; only <see cref="SpriteDrawMode.Simple"/>.</summary>
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (LiveSprite is not { } sprite)
            {
                return new Bounds(Transform.Position, default);
            }

            var b = sprite.Bounds;
            var xMin = FlipX ? -b.XMax : b.XMin;
            var yMin = FlipY ? -b.YMax : b.YMin;
            var local = new Bounds(
                new System.Numerics.Vector3(xMin + (b.Width / 2f), yMin + (b.Height / 2f), 0f),
                new System.Numerics.Vector3(b.Width / 2f, b.Height / 2f, 0f));
            return ToWorld(local);
        }
    }

    internal override bool HasContent => LiveSprite is { } sprite && sprite.Vertices.Length > 0;

    /// <summary>The sprite while it and its texture are alive.</summary>
    internal Sprite? LiveSprite => Sprite is { IsAlive: true } s && s.Texture.IsAlive ? s : null;
}
