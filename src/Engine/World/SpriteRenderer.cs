using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.World;

/// <summary>
/// Draws a sprite in the world: its mesh around the pivot at the sprite's pixels-per-unit size, tinted by
/// <see cref="Color"/>, mirrored by <see cref="FlipX"/> and <see cref="FlipY"/>, under the object's transform.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly MeshBuffer _buffer = new(4, 6);
    private Sprite? _builtSprite;
    private bool _builtFlipX;
    private bool _builtFlipY;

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
                new Vector3(xMin + (b.Width / 2f), yMin + (b.Height / 2f), 0f),
                new Vector3(b.Width / 2f, b.Height / 2f, 0f));
            return ToWorld(local);
        }
    }

    internal override bool HasContent => LiveSprite is { } sprite && sprite.Vertices.Length > 0;

    /// <inheritdoc />
    protected override void OnDestroyed() => RenderResources.Release(_buffer);

    internal override bool TryGetDraw(out MeshDraw draw)
    {
        if (LiveSprite is not { } sprite || sprite.Vertices.Length == 0)
        {
            draw = default;
            return false;
        }

        if (sprite != _builtSprite || FlipX != _builtFlipX || FlipY != _builtFlipY)
        {
            Build(sprite);
        }

        draw = WorldDraw(_buffer, sprite.Texture, Transform.LocalToWorld, Color);
        return true;
    }

    /// <summary>The sprite while it and its texture are alive.</summary>
    internal Sprite? LiveSprite => Sprite is { IsAlive: true } s && s.Texture.IsAlive ? s : null;

    private void Build(Sprite sprite)
    {
        var white = new Color32(255, 255, 255, 255);
        var vertices = sprite.Vertices;
        var uv = sprite.Uv;
        Span<Vector3> positions = vertices.Length <= 64 ? stackalloc Vector3[vertices.Length] : new Vector3[vertices.Length];
        Span<Color32> colors = vertices.Length <= 64 ? stackalloc Color32[vertices.Length] : new Color32[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            positions[i] = new Vector3(FlipX ? -v.X : v.X, FlipY ? -v.Y : v.Y, 0f);
            colors[i] = white;
        }

        _buffer.SetVertices(positions, uv, colors);
        _buffer.SetIndices(sprite.Triangles);
        _builtSprite = sprite;
        _builtFlipX = FlipX;
        _builtFlipY = FlipY;
    }
}
