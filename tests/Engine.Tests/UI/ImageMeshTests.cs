/*
 * Checks the meshes that Image and RawImage produce for simple, sliced, tiled and filled drawing,
 * and the sizes set by SetNativeSize. Most tests make an image on the shared canvas, set its
 * properties, call Rebuild and then read vertices, triangles and UVs from its CanvasRenderer; two
 * step the whole scene to see what reaches the frame. Bounds and Area reduce a mesh to numbers
 * that do not depend on vertex order. Positions are relative to the pivot, so a centred image 100
 * wide runs from -50 to 50.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class ImageMeshTests : IDisposable
{
    private readonly UIScene _scene = new(800, 600);
    private readonly Canvas _canvas;

    public ImageMeshTests()
    {
        _canvas = _scene.Canvas();
    }

    public void Dispose() => _scene.Dispose();

    private Image Make(Vector2 size, Sprite? sprite = null)
    {
        var image = UIScene.Image(_canvas, "img", Vector2.Zero, size);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// The border vector is left, bottom, right, top in sprite pixels; by default it is zero, which
    /// leaves nothing to slice.
    /// </summary>
    private static Sprite SpriteOf(int w, int h, Vector4 border = default, float ppu = 100f) =>
        Sprite.Create(UIScene.Texture(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border: border);

    private static (Vector2 Min, Vector2 Max) Bounds(CanvasRenderer r)
    {
        // The limits start inverted so that the first vertex replaces both; a mesh without
        // vertices would return them unchanged.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in r.Positions)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (min, max);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static float Area(CanvasRenderer r)
    {
        var p = r.Positions;
        var t = r.Triangles;
        var area = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = p[t[i]];
            var b = p[t[i + 1]];
            var c = p[t[i + 2]];
            // Half the absolute cross product of two edges, so winding does not matter.
            // Overlapping triangles are counted twice, so a match with the expected area also
            // speaks against overlaps.
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
        }

        return area;
    }

    /// <summary>
    /// Origin 0 fills from the left edge and 1 from the right; half of a 200 wide image is 100 on
    /// either side of the pivot.
    /// </summary>
    [Theory]
    [InlineData(0, -100f, 0f)]
    [InlineData(1, 0f, 100f)]
    public void FilledHorizontal_AtHalf_CoversHalfFromItsOrigin(int origin, float xMin, float xMax)
    {
        var image = Make(new Vector2(200f, 100f), SpriteOf(64, 64));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        image.Rebuild();

        var (min, max) = Bounds(image.CanvasRenderer);
        Assert.Equal(new Vector2(xMin, -50f), min);
        Assert.Equal(new Vector2(xMax, 50f), max);
        // The UV span must shrink along with the shape: the fill cuts the picture off and does not
        // squeeze it.
        Assert.Equal(0.5f, image.CanvasRenderer.Uvs.ToArray().Max(u => u.X) - image.CanvasRenderer.Uvs.ToArray().Min(u => u.X), 4);
    }

    [Fact]
    public void FilledVertical_FromTop_CoversTheTopPart()
    {
        var image = Make(new Vector2(100f, 200f), SpriteOf(64, 64));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        image.FillOrigin = 1;
        image.FillAmount = 0.25f;
        image.Rebuild();
        var (min, max) = Bounds(image.CanvasRenderer);
        // A quarter of the 200 height is 50, so the filled strip runs from 50 up to the top edge
        // at 100.
        Assert.Equal(50f, min.Y, 3);
        Assert.Equal(100f, max.Y, 3);
    }

    /// <summary>
    /// The amount is a share of the swept angle, not of the area. The two agree for a quarter of a
    /// full turn, but a quarter of Radial180 is 45° and covers only an eighth of the square.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f)]
    [InlineData(FillMethod.Radial360, 1, 0.8f)]
    [InlineData(FillMethod.Radial360, 3, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 1, 0.25f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 0.9f)]
    public void RadialFill_OfASquare_CoversTheSweptShare(FillMethod method, int origin, float amount)
    {
        var image = Make(new Vector2(100f, 100f), SpriteOf(64, 64));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.Rebuild();

        // ExpectedSquareShare lists its cases by method, origin and amount and throws for others,
        // so a new row above may need a new arm there. The share is scaled to 100 by 100 units and
        // compared to the nearest whole unit.
        var expected = ExpectedSquareShare(method, origin, amount) * 100f * 100f;
        Assert.Equal(expected, Area(image.CanvasRenderer), 0);
    }

    [Fact]
    public void RadialFill_Clockwise_AndCounterClockwise_CoverMirroredHalves()
    {
        var image = Make(new Vector2(100f, 100f), SpriteOf(64, 64));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2; // top
        image.FillAmount = 0.25f;
        image.FillClockwise = true;
        image.Rebuild();
        // The bounds have to be taken before the next Rebuild, which replaces the mesh in the same
        // renderer.
        var (cwMin, cwMax) = Bounds(image.CanvasRenderer);
        image.FillClockwise = false;
        image.Rebuild();
        var (ccwMin, ccwMax) = Bounds(image.CanvasRenderer);

        // From the top, clockwise fills the upper right quarter, counter-clockwise the upper left.
        Near(new Vector2(0f, 0f), cwMin);
        Near(new Vector2(50f, 50f), cwMax);
        Near(new Vector2(-50f, 0f), ccwMin);
        Near(new Vector2(0f, 50f), ccwMax);
    }

    [Fact]
    public void FillAmountZero_DrawsNothing()
    {
        var image = Make(new Vector2(100f, 100f), SpriteOf(8, 8));
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        // Runs a full frame instead of Rebuild alone, so that the empty image can also be shown to
        // add no draw item.
        _scene.Step();
        Assert.False(image.CanvasRenderer.HasMesh);
        Assert.Empty(_scene.UI.LastFrame.Items);
    }

    [Fact]
    public void Sliced_KeepsBordersAtNativeSize_AndSkipsTheCentreWhenAsked()
    {
        var image = Make(new Vector2(200f, 100f), SpriteOf(64, 64, new Vector4(10f, 12f, 10f, 8f)));
        image.Type = ImageType.Sliced;
        image.Rebuild();

        var r = image.CanvasRenderer;
        // Nine patches with four vertices each and none shared give 36; leaving out the centre
        // patch removes four.
        Assert.Equal(36, r.VertexCount);
        var xs = r.Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray();
        var ys = r.Positions.ToArray().Select(p => p.Y).Distinct().Order().ToArray();
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        // The bottom border of 12 puts a line at -50 + 12 = -38 and the top border of 8 one at 50
        // - 8 = 42.
        Assert.Equal([-50f, -38f, 42f, 50f], ys);
        var us = r.Uvs.ToArray().Select(u => u.X).Distinct().Order().ToArray();
        // Texture lines sit at the border pixels: 10 of 64 from the left, and 64 - 10 = 54 of 64
        // for the right one.
        Assert.Equal([0f, 10f / 64f, 54f / 64f, 1f], us);

        image.FillCenter = false;
        image.Rebuild();
        Assert.Equal(32, r.VertexCount);
    }

    [Fact]
    public void Sliced_NarrowerThanItsBorders_ShrinksThemProportionally()
    {
        var image = Make(new Vector2(15f, 100f), SpriteOf(64, 64, new Vector4(10f, 10f, 20f, 10f)));
        image.Type = ImageType.Sliced;
        image.Rebuild();
        var xs = image.CanvasRenderer.Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray();
        // Borders of 10 and 20 need 30 units but have 15, so both are halved to 5 and 10. They
        // meet at -7.5 + 5 = -2.5, and the middle column has no width, which leaves three distinct
        // positions instead of four.
        Assert.Equal([-7.5f, -2.5f, 7.5f], xs);
    }

    [Fact]
    public void Simple_PreserveAspect_FitsInsideAboutThePivot()
    {
        var image = Make(new Vector2(100f, 100f), SpriteOf(100, 50));
        image.PreserveAspect = true;
        image.Rebuild();
        // The 2:1 sprite is limited by the width, so it takes 100 by 50 and is centred on the
        // pivot.
        Assert.Equal((new Vector2(-50f, -25f), new Vector2(50f, 25f)), Bounds(image.CanvasRenderer));

        // With the pivot on the bottom edge the spare height is taken from the top only, so the
        // picture stands on the pivot, from 0 to 50.
        image.RectTransform.Pivot = new Vector2(0.5f, 0f);
        image.Rebuild();
        Assert.Equal((new Vector2(-50f, 0f), new Vector2(50f, 50f)), Bounds(image.CanvasRenderer));
    }

    [Theory]
    [InlineData(100f, 100f, 64f, 32f)]
    [InlineData(200f, 100f, 32f, 16f)]
    [InlineData(100f, 50f, 32f, 16f)]
    public void SetNativeSize_IsSpritePixelsOverPixelsPerUnit(float spritePpu, float canvasPpu, float w, float h)
    {
        // The size is pixels * canvas value / sprite value: 64 * 100 / 200 = 32. The canvas value
        // has to be in place before SetNativeSize reads it.
        _canvas.ReferencePixelsPerUnit = canvasPpu;
        var image = Make(new Vector2(10f, 10f), SpriteOf(64, 32, ppu: spritePpu));
        // Stretched anchors would make the size depend on the parent, so the test starts with them
        // and expects SetNativeSize to bring them together.
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;
        image.SetNativeSize();
        Assert.Equal(new Vector2(w, h), image.RectTransform.Size);
        Assert.Equal(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax);
    }

    [Fact]
    public void Tiled_RepeatsAtNativeSize_CuttingTheLastTile()
    {
        var image = Make(new Vector2(50f, 20f), SpriteOf(20, 20));
        image.Type = ImageType.Tiled;
        image.Rebuild();
        // 50 / 20 needs two whole tiles and one cut one across, and 20 / 20 a single row: three
        // quads of four vertices.
        Assert.Equal(3 * 4, image.CanvasRenderer.VertexCount);
        Assert.Equal(1000f, Area(image.CanvasRenderer), 2);
        // Whole tiles end at u = 1, so filtering those out leaves the cut tile, which shows 10 of
        // its 20 pixels and ends at 0.5.
        Assert.Equal(0.5f, image.CanvasRenderer.Uvs.ToArray().Where(u => u.X < 1f).Max(u => u.X), 3);
    }

    [Fact]
    public void RawImage_ShowsItsUvRect()
    {
        var obj = UIScene.Rect(_canvas, "raw", Vector2.Zero, new Vector2(40f, 40f)).SceneObject;
        var raw = obj.AddComponent<RawImage>();
        raw.Texture = UIScene.Texture(64, 32);
        raw.UvRect = new Rect(0.25f, 0f, 0.5f, 1f);
        _scene.Step();
        // The UV rect starts at 0.25 and is 0.5 wide, so the quad's left and right edges sample at
        // 0.25 and 0.75.
        Assert.Equal([0.25f, 0.75f], raw.CanvasRenderer.Uvs.ToArray().Select(u => u.X).Distinct().Order());
        Assert.Same(raw.Texture, _scene.UI.LastFrame.Items.Single().Texture);
        // Native size counts only the visible part of the texture: 64 * 0.5 by 32 * 1 gives 32 by
        // 32.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(32f, 32f), raw.RectTransform.Size);
    }

    /// <summary>Share of a square covered by a radial fill, worked out by hand from the sweep geometry.</summary>
    private static float ExpectedSquareShare(FillMethod method, int origin, float amount) => (method, origin, amount) switch
    {
        (FillMethod.Radial360, _, 0.25f) => 0.25f,
        (FillMethod.Radial360, _, 0.125f) => 0.125f,

        // From the right edge clockwise by 288°: the 72° left open are the triangle up to the corner at 45°
        // (1/8) and the sliver from that corner to the top edge at 72° ((1 - tan 18°) / 8).
        (FillMethod.Radial360, 1, 0.8f) => 1f - 0.125f - (0.125f * (1f - MathF.Tan(18f * MathF.PI / 180f))),
        (FillMethod.Radial360, _, 1f) => 1f,
        (FillMethod.Radial180, 0, 0.5f) => 0.5f,

        // 45° about the middle of the left edge reach the top edge halfway across: a triangle of 1/8.
        (FillMethod.Radial180, 1, 0.25f) => 0.125f,
        (FillMethod.Radial90, _, 0.5f) => 0.5f,

        // 81° of 90° about a corner leave a 9° sliver of (tan 9°) / 2.
        (FillMethod.Radial90, _, 0.9f) => 1f - (0.5f * MathF.Tan(9f * MathF.PI / 180f)),
        _ => throw new ArgumentOutOfRangeException(nameof(method)),
    };
}
