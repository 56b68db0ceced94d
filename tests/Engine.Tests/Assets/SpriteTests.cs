/*
 * Checks how Sprite.Create turns a pixel rectangle of a texture into vertices, UVs and bounds, for
 * a full rectangle and for a tight mesh. Pixel rectangles divide by the texture size to give UVs
 * and by pixels per unit to give positions, measured from the pivot. A theory covers refused
 * arguments.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.Engine.Tests.Assets;

public sealed class SpriteTests
{
    [Fact]
    public void Create_FullRect_PlacesTheQuadAroundThePivotInUnits()
    {
        var texture = new Texture2D(400, 200);

        var sprite = Sprite.Create(texture, new Rect(100, 50, 200, 100), new Vector2(0.5f, 0f), pixelsPerUnit: 100f, border: new Vector4(10, 20, 30, 40));

        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal(new Rect(-1, 0, 2, 1), sprite.Bounds);
        Assert.Equal(new Vector2(100, 0), sprite.PivotPixels);
        // 200x100 pixels at 100 per unit is 2x1 units; the pivot is 100 pixels in, so x runs from
        // -1 to 1 and y from 0 to 1.
        Assert.Equal([new Vector2(-1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(-1, 1)], sprite.Vertices.ToArray());
        // Horizontally 100/400 = 0.25 and 300/400 = 0.75; vertically 50/200 and 150/200 give the
        // same pair.
        Assert.Equal([new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f), new Vector2(0.75f, 0.75f), new Vector2(0.25f, 0.75f)], sprite.Uv.ToArray());
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), sprite.UvRect);
        Assert.Equal(new Vector4(10, 20, 30, 40), sprite.Border);
    }

    [Fact]
    public void Create_Tight_TrimsTransparentPixelsAndKeepsTheExtrudeMargin()
    {
        var texture = new Texture2D(8, 8);
        for (var y = 3; y <= 5; y++)
        {
            for (var x = 2; x <= 4; x++)
            {
                // Alpha 1 is the lowest non-zero value, so trimming must treat it as visible.
                texture.SetPixel(x, y, new Color32(255, 255, 255, 1));
            }
        }

        var full = new Rect(0, 0, 8, 8);
        var tight = Sprite.Create(texture, full, Vector2.Zero, 1f, meshType: SpriteMeshType.Tight);
        var extruded = Sprite.Create(texture, full, Vector2.Zero, 1f, extrude: 1, meshType: SpriteMeshType.Tight);
        // This rectangle covers x 5-7 and y 0-2, clear of the painted block: the mesh is empty but
        // the size stays 3x3.
        var empty = Sprite.Create(texture, new Rect(5, 0, 3, 3), Vector2.Zero, 1f, meshType: SpriteMeshType.Tight);

        Assert.Equal(new Rect(2, 3, 3, 3), tight.TextureRect);
        Assert.Equal(new Vector2(2, 3), tight.Vertices[0]);
        Assert.Equal(new Rect(1, 2, 5, 5), extruded.TextureRect);
        Assert.Equal(0, empty.Vertices.Length);
        Assert.Equal(new Vector2(3, 3), empty.Size);
    }

    /// <summary>
    /// In order: negative x, wider than the 32-pixel texture, zero width, zero pixels per unit, and
    /// borders where 6 + 6 exceeds 10.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10, 100f, 0)]
    [InlineData(0, 0, 33, 10, 100f, 0)]
    [InlineData(0, 0, 0, 10, 100f, 0)]
    [InlineData(0, 0, 10, 10, 0f, 0)]
    [InlineData(0, 0, 10, 10, 100f, 6)]
    public void Create_BadArguments_Throw(float x, float y, float w, float h, float ppu, float border)
    {
        var texture = new Texture2D(32, 32);

        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(x, y, w, h), Vector2.Zero, ppu, border: new Vector4(border)));
    }
}
