using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Assets;

/// <summary>
/// A rectangle of a texture drawn as a 2D image: the rectangle in pixels (bottom-left origin), a normalised
/// pivot, the pixels-per-unit scale of the world and a 9-slice border. Destroying a sprite leaves its texture alive.
/// </summary>
public sealed class Sprite : EngineObject
{
    private readonly Vector2[] _vertices;
    private readonly Vector2[] _uv;
    private readonly ushort[] _triangles;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Border = border;
        TextureRect = meshType == SpriteMeshType.Tight ? TrimTransparent(texture, rect, extrude) : rect;
        (_vertices, _uv, _triangles) = BuildQuad();
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels, bottom-left origin.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot relative to <see cref="Rect"/>: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => Pivot * Rect.Size;

    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>9-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    /// <summary>Transparent margin kept around a tight mesh, in pixels.</summary>
    public uint Extrude { get; }

    /// <summary>The mesh shape.</summary>
    public SpriteMeshType MeshType { get; }

    /// <summary>The part of the texture the mesh covers: <see cref="Rect"/>, or its trimmed core for a tight mesh.</summary>
    public Rect TextureRect { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>Bounds in world units relative to the pivot.</summary>
    public Rect Bounds => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary><see cref="Rect"/> in texture coordinates (0..1, bottom-left origin).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Mesh vertices in world units relative to the pivot (empty for a fully transparent tight sprite).</summary>
    public ReadOnlySpan<Vector2> Vertices => _vertices;

    /// <summary>Texture coordinates of <see cref="Vertices"/>.</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    /// <summary>Triangle indices into <see cref="Vertices"/>, counter-clockwise.</summary>
    public ReadOnlySpan<ushort> Triangles => _triangles;

    /// <summary>A sprite over the whole texture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite Create(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Creates a sprite from a rectangle of a texture.</summary>
    /// <param name="texture">The source texture.</param>
    /// <param name="rect">Rectangle in pixels, bottom-left origin; must lie inside the texture.</param>
    /// <param name="pivot">Normalised pivot.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit; above 0.</param>
    /// <param name="extrude">Margin kept around a tight mesh.</param>
    /// <param name="meshType">Mesh shape.</param>
    /// <param name="border">9-slice border (left, bottom, right, top) in pixels.</param>
    /// <exception cref="ArgumentException">An argument is out of range; the message says which.</exception>
    public static Sprite Create(
        Texture2D texture,
        Rect rect,
        Vector2 pivot,
        float pixelsPerUnit = 100f,
        uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.FullRect,
        Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive)
        {
            throw new ArgumentException($"Texture \"{texture.Name}\" has been destroyed.", nameof(texture));
        }

        const float tolerance = 0.001f;
        if (!(rect.Width > 0 && rect.Height > 0 && rect.X >= -tolerance && rect.Y >= -tolerance
              && rect.XMax <= texture.Width + tolerance && rect.YMax <= texture.Height + tolerance))
        {
            throw new ArgumentException($"Sprite rectangle ({rect.X}, {rect.Y}, {rect.Width}x{rect.Height}) must lie inside the {texture.Width}x{texture.Height} texture \"{texture.Name}\".", nameof(rect));
        }

        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
        {
            throw new ArgumentException("The pivot must be finite.", nameof(pivot));
        }

        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentException($"Pixels per unit must be above 0; {pixelsPerUnit} was given.", nameof(pixelsPerUnit));
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
        {
            throw new ArgumentException($"Border ({border.X}, {border.Y}, {border.Z}, {border.W}) must be non-negative and fit the {rect.Width}x{rect.Height} sprite.", nameof(border));
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, extrude, meshType, border) { Name = texture.Name };
    }

    private static Rect TrimTransparent(Texture2D texture, Rect rect, uint extrude)
    {
        int x0 = (int)MathF.Floor(rect.X), y0 = (int)MathF.Floor(rect.Y);
        int x1 = Math.Min(texture.Width, (int)MathF.Ceiling(rect.XMax)), y1 = Math.Min(texture.Height, (int)MathF.Ceiling(rect.YMax));
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (texture.InternalAlpha(x, y) != 0)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        if (minX == int.MaxValue)
        {
            return new Rect(rect.X, rect.Y, 0, 0);
        }

        var e = (int)Math.Min(extrude, 4096u);
        return Rect.FromMinMax(
            Math.Max(rect.XMin, minX - e),
            Math.Max(rect.YMin, minY - e),
            Math.Min(rect.XMax, maxX + 1 + e),
            Math.Min(rect.YMax, maxY + 1 + e));
    }

    private (Vector2[] Vertices, Vector2[] Uv, ushort[] Triangles) BuildQuad()
    {
        if (TextureRect.Width <= 0 || TextureRect.Height <= 0)
        {
            return ([], [], []);
        }

        var origin = new Vector2(Rect.X, Rect.Y) + PivotPixels;
        Vector2 Local(float x, float y) => (new Vector2(x, y) - origin) / PixelsPerUnit;
        Vector2 Tex(float x, float y) => new(x / Texture.Width, y / Texture.Height);
        var r = TextureRect;
        Vector2[] vertices = [Local(r.XMin, r.YMin), Local(r.XMax, r.YMin), Local(r.XMax, r.YMax), Local(r.XMin, r.YMax)];
        Vector2[] uv = [Tex(r.XMin, r.YMin), Tex(r.XMax, r.YMin), Tex(r.XMax, r.YMax), Tex(r.XMin, r.YMax)];
        return (vertices, uv, [0, 1, 2, 0, 2, 3]);
    }
}
