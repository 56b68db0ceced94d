/*
 * Checks where UI rectangles end up: anchors, pivots and offsets, canvas scaling, and conversions
 * between screen, world and local points. Layout values are mostly read straight after a property
 * is set, so they must be up to date on reading without a Step. On a canvas with no camera, world
 * units are screen pixels; corner 0 is the bottom left and corner 2 the top right. The camera test
 * uses OrthoCamera, whose two conversions undo each other.
 */
using System.Numerics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class RectLayoutTests : IDisposable
{
    private readonly UIScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Compares x and y only and ignores z. The tolerance is a distance, which absorbs float
    /// rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Size is the anchor span of the parent plus sizeDelta, and the pivot sits at its anchor point
    /// plus anchoredPosition. First row: 800 - 20 = 780 wide and 600 - 40 = 560 high, centred on
    /// (400, 300), which gives 10 to 790 and 20 to 580.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> bottom-left and top-right on an 800x600 canvas
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 790f, 580f)] // stretch with margins
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 100f, 50f, 695f, 545f, 795f, 595f)] // top-right corner
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 10f, -10f, 100f, 50f, 10f, 590f, 110f, 640f)] // top-left anchor, bottom-left pivot
    [InlineData(0f, 0f, 0f, 0f, 0.5f, 0.5f, 50f, 50f, 40f, 40f, 30f, 30f, 70f, 70f)] // bottom-left corner, centred pivot
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, -100f, 60f, 50f, 300f, 750f, 360f)] // horizontal stretch along the middle
    public void WorldCorners_FollowAnchorsPivotAndOffsets(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py, float x, float y, float w, float h,
        float blX, float blY, float trX, float trY)
    {
        var canvas = _scene.Canvas();
        var rect = UIScene.Rect(canvas, "r", Vector2.Zero, Vector2.Zero);
        rect.AnchorMin = new Vector2(aMinX, aMinY);
        rect.AnchorMax = new Vector2(aMaxX, aMaxY);
        rect.Pivot = new Vector2(px, py);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);

        // Corners are not clamped to the canvas: the third row reaches y = 640 on a canvas 600
        // high.
        var corners = rect.GetWorldCorners();
        Near(new Vector2(blX, blY), corners[0]);
        Near(new Vector2(trX, trY), corners[2]);
    }

    [Fact]
    public void NestedStretch_TracksParentSize_AndOffsetsRoundTrip()
    {
        var canvas = _scene.Canvas();
        var parent = UIScene.Rect(canvas, "parent", Vector2.Zero, Vector2.Zero);
        parent.AnchorMin = Vector2.Zero;
        parent.AnchorMax = Vector2.One;
        // The offsets are margins from the anchored corners, so the parent covers 100 to 700 by
        // 100 to 500.
        parent.OffsetMin = new Vector2(100f, 100f);
        parent.OffsetMax = new Vector2(-100f, -100f);
        var child = UIScene.Rect(parent, "child", new Vector2(10f, 0f), new Vector2(50f, -20f));
        // Moving the anchors keeps the position and size delta already given but changes their
        // meaning. The height becomes 400 - 20 = 380 around y = 300, so 110 to 490; the width
        // stays 50 around x = 400 + 10, so 385 to 435.
        child.AnchorMin = new Vector2(0.5f, 0f);
        child.AnchorMax = new Vector2(0.5f, 1f);

        var corners = child.GetWorldCorners();
        Near(new Vector2(385f, 110f), corners[0]);
        Near(new Vector2(435f, 490f), corners[2]);

        // Growing the parent moves the stretched child with it.
        parent.OffsetMax = new Vector2(-100f, 0f);
        // The parent is now 500 high, so the child is 480 high around y = 350 and its top moves
        // from 490 to 590.
        Near(new Vector2(435f, 590f), child.GetWorldCorners()[2]);
        Assert.Equal(new Vector2(50f, 480f), child.Size);
    }

    [Fact]
    public void ScaledCanvas_IsScreenOverScale_AndCornersLandInScreenPixels()
    {
        var canvas = _scene.Canvas();
        canvas.ScaleFactor = 2f;
        var rect = UIScene.Rect(canvas, "r", Vector2.Zero, new Vector2(100f, 50f));
        // The rectangle is pinned to the top-right corner. At scale 2 its 100 by 50 units cover
        // 200 by 100 pixels, hence 600 to 800 by 500 to 600.
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;

        Assert.Equal(new Vector2(400f, 300f), canvas.RectTransform.Size);
        var corners = rect.GetWorldCorners();
        Near(new Vector2(600f, 500f), corners[0]);
        Near(new Vector2(800f, 600f), corners[2]);
    }

    /// <summary>
    /// Match 0 uses the width ratio, 1 the height ratio, and values between blend their logarithms.
    /// For 1600 by 600 against 800 by 600 the ratios are 2 and 1, so 0.5 gives √2, about 1.414,
    /// where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 1200, 1f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421356f)]
    [InlineData(800, 1200, 0f, 1f)]
    [InlineData(800, 1200, 1f, 2f)]
    [InlineData(800, 1200, 0.5f, 1.41421356f)]
    [InlineData(2280, 1080, 0.5f, 2.26495f)] // √(2.85 × 1.8)
    public void ScaleWithScreenSize_BlendsWidthAndHeightLogarithmically(int width, int height, float match, float expected)
    {
        Screen.SetSize(width, height);
        var canvas = _scene.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800f, 600f);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 3);
        var size = canvas.RectTransform.Size;
        // Compared to one decimal only, because the expected scale is itself a rounded number.
        Assert.Equal(width / expected, size.X, 1);
        Assert.Equal(height / expected, size.Y, 1);
    }

    [Fact]
    public void ScreenResize_RescalesCanvasBeforeNextDraw_AndConstantPixelSizeUsesItsFactor()
    {
        var canvas = _scene.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800f, 600f);
        Screen.SetSize(1600, 1200);
        // The step lets the scaler pick up the new screen size: 1600 / 800 = 2, which brings the
        // canvas back to the reference size.
        _scene.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(800f, 600f), canvas.RectTransform.Size);

        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 4f;
        Assert.Equal(new Vector2(400f, 300f), canvas.RectTransform.Size);
        // The canvas position is the screen centre in pixels, so it does not depend on the scale
        // factor.
        Assert.Equal(new Vector3(800f, 600f, 0f), canvas.Transform.Position);
    }

    [Fact]
    public void ScreenPointToLocalPoint_UndoesRotationAndScale()
    {
        var canvas = _scene.Canvas();
        var rect = UIScene.Rect(canvas, "r", Vector2.Zero, new Vector2(100f, 50f));
        // After a quarter turn and doubling, local +x points up the screen at two pixels per unit.
        // The point 20 pixels above the centre is therefore local (10, 0).
        rect.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        rect.LocalScale = new Vector3(2f, 2f, 1f);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(400f, 320f), null, out var local));
        Assert.True(Vector2.Distance(new Vector2(10f, 0f), local) < 1e-3f, $"{local}");
        // The turned rectangle is 50 units × 2 = 100 pixels wide, x 350 to 450. Without the
        // rotation it would reach 500 and the point at 460 would wrongly be inside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(430f, 300f), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(460f, 300f), null));

        // The point lies outside the rectangle and still converts, since only the rectangle's
        // plane matters.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(123f, 45f), null, out var world));
        Assert.Equal(new Vector3(123f, 45f, 0f), world);
    }

    [Fact]
    public void CameraCanvas_FillsTheView_AndConversionsGoThroughTheCamera()
    {
        // A half height of 3 shows 6 units over 600 pixels, or 0.01 units per pixel. The plane
        // distance of 10 from z = -10 puts the canvas at z = 0.
        var camera = new OrthoCamera(new Vector3(10f, 5f, -10f), halfHeight: 3f);
        var canvas = _scene.Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = 10f;
        canvas.WorldCamera = camera;
        var rect = UIScene.Rect(canvas, "r", new Vector2(100f, 0f), new Vector2(40f, 40f));
        rect.SceneObject.AddComponent<Image>();

        // The canvas sits at the camera's centre of view, one UI unit per screen pixel.
        Assert.True(Vector3.Distance(new Vector3(10f, 5f, 0f), canvas.Transform.Position) < 1e-4f);
        // 100 pixels right of centre is world x = 10 + 1 = 11, which projects back to 400 + 100 =
        // 500.
        var screen = RectTransformUtility.WorldToScreenPoint(camera, rect.Position);
        Assert.True(Vector2.Distance(new Vector2(500f, 300f), screen) < 1e-2f, $"{screen}");
        // The 40 pixel square covers 480 to 520 by 280 to 320, so (515, 315) is inside and x = 525
        // is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(515f, 315f), camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(525f, 300f), camera));

        _scene.Step();
        var item = _scene.UI.LastFrame.Find(rect.SceneObject)!.Value;
        Assert.Equal(480f, item.ScreenRect.XMin, 1);
        Assert.Equal(520f, item.ScreenRect.XMax, 1);
        Assert.Same(rect.SceneObject, _scene.Events.Raycast(new Vector2(500f, 300f)).Object);
    }

    /// <summary>An orthographic camera looking along +z with the screen of the test.</summary>
    private sealed class OrthoCamera(Vector3 position, float halfHeight) : IUICamera
    {
        /// <summary>
        /// Worked out from the current screen height on each use, so it follows a resize.
        /// </summary>
        private float UnitsPerPixel => halfHeight * 2f / Screen.Height;

        /// <summary>
        /// The camera's position maps to the screen centre, and z becomes the distance in front of
        /// the camera: (11, 5, 0) gives (500, 300, 10).
        /// </summary>
        public Vector3 WorldToScreenPoint(Vector3 world) => new(
            ((world.X - position.X) / UnitsPerPixel) + (Screen.Width / 2f),
            ((world.Y - position.Y) / UnitsPerPixel) + (Screen.Height / 2f),
            world.Z - position.Z);

        /// <summary>
        /// Expects z as a distance from the camera, the same form WorldToScreenPoint returns, so
        /// (500, 300, 10) leads back to (11, 5, 0).
        /// </summary>
        public Vector3 ScreenToWorldPoint(Vector3 screen) => new(
            position.X + ((screen.X - (Screen.Width / 2f)) * UnitsPerPixel),
            position.Y + ((screen.Y - (Screen.Height / 2f)) * UnitsPerPixel),
            position.Z + screen.Z);
    }
}
