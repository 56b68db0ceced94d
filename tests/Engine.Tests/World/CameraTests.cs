/*
 * Checks the orthographic Camera: conversions between screen, viewport and world, the part of the
 * screen it covers, and how the main camera is chosen. Conversion tests set the global Screen size
 * first, because pixel rectangle and aspect derive from it, then compare points worked out by
 * hand. The host is disposed after each test, and the test of Main starts by expecting no camera
 * at all, so none may survive from an earlier one.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Engine.World;
using Xunit;

namespace Playhouse.Engine.Tests.World;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    private static Camera MakeCamera(string name = "camera", Vector3? position = null, float size = 5f)
    {
        var obj = new SceneObject(name);
        // At z = -10 a point 10 units in front of the camera lies on the world plane z = 0, which
        // the expected values below rely on.
        obj.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    /// <summary>
    /// Conversions go through float arithmetic, so points are compared by distance and not for
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(768, 1024)]
    public void ScreenAndWorld_MapEdgesAndRoundTrip(int width, int height)
    {
        Screen.SetSize(width, height);
        var camera = MakeCamera(position: new Vector3(3, -2, -10), size: 4f);
        // OrthographicSize is half the visible height, and the aspect widens it: 1280 by 720 gives
        // 4 * 1280 / 720 = 7.11, while 768 by 1024 gives 3.
        var halfWidth = 4f * width / height;

        Assert.Equal((float)width / height, camera.Aspect, 5);
        Near(new Vector3(3, -2, 0), camera.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, 10)));
        // The z of a screen point is its distance from the camera, so zero stays on the camera's
        // own plane at -10. The lower left pixel corner is at Y = -2 - 4 = -6.
        Near(new Vector3(3 - halfWidth, -6, -10), camera.ScreenToWorldPoint(Vector3.Zero));
        Near(new Vector3(3 + halfWidth, 2, -9), camera.ScreenToWorldPoint(new Vector3(width, height, 1)));
        // The reverse direction returns the same kind of depth: world z = 5 is 15 units in front
        // of the camera.
        Near(new Vector3(width, 0, 15), camera.WorldToScreenPoint(new Vector3(3 + halfWidth, -6, 5)));

        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(width * 0.25f, height * 0.9f), new Vector2(width - 1, 1) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            var back = camera.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(screen, back) < 1e-2f, $"{screen} -> {world} -> {back}");
        }

        // One screen pixel covers the same world distance across and down: the view keeps its proportions.
        var right = camera.ScreenToWorldPoint(new Vector2(101, 100)) - camera.ScreenToWorldPoint(new Vector2(100, 100));
        var up = camera.ScreenToWorldPoint(new Vector2(100, 101)) - camera.ScreenToWorldPoint(new Vector2(100, 100));
        // The view is 2 * 4 = 8 units high, shared among the screen's pixel rows.
        Assert.Equal(8f / height, right.X, 5);
        Assert.Equal(8f / height, up.Y, 5);
    }

    [Fact]
    public void ViewportRect_LimitsTheCameraToPartOfTheScreen()
    {
        Screen.SetSize(1000, 500);
        var camera = MakeCamera(position: new Vector3(0, 0, -10), size: 2f);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        // The right half of a 1000 by 500 screen is a 500 by 500 square, so the aspect is 1 and
        // the view reaches 2 units each way. Screen points still count from the whole screen's
        // corner, which puts the camera's centre at pixel 750.
        Assert.Equal(new Rect(500, 0, 500, 500), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect, 5);
        Near(new Vector3(0, 0, 0), camera.ScreenToWorldPoint(new Vector3(750, 250, 10)));
        Near(new Vector3(-2, -2, -10), camera.ScreenToWorldPoint(new Vector3(500, 0, 0)));
        Near(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(0, 0, 0)));
        Near(new Vector3(2, 2, -5), camera.ViewportToWorldPoint(new Vector3(1, 1, 5)));

        // The part of the rectangle beyond the screen is cut off.
        camera.Rect = new Rect(0.75f, 0f, 0.5f, 1f);
        // The rectangle would run from 0.75 to 1.25 of the width; cut at 1, it keeps 250 of its
        // 500 pixels.
        Assert.Equal(new Rect(750, 0, 250, 500), camera.PixelRect);
    }

    [Fact]
    public void FixedAspect_OverridesThePixelRatioUntilCleared_AndBadSizesAreRefused()
    {
        Screen.SetSize(800, 400);
        var camera = MakeCamera(size: 1f);
        camera.FixedAspect = 1f;
        // With size 1 the view is 2 high. The fixed aspect makes it 2 wide as well; once cleared,
        // the screen's 800 / 400 = 2 makes it 4 wide.
        Assert.Equal(new Rect(-1, -1, 2, 2), camera.ViewRect);
        camera.FixedAspect = null;
        Assert.Equal(new Rect(-2, -1, 4, 2), camera.ViewRect);

        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FixedAspect = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.Rect = new Rect(0, 0, -1, 1));
    }

    [Fact]
    public void AsTheUICamera_PointerPositionsLandOnTheRectanglesPlane()
    {
        Screen.SetSize(800, 600);
        var camera = MakeCamera(position: new Vector3(2, 1, -10), size: 3f);
        var card = new SceneObject("card", useRectTransform: true).RectTransform!;
        card.Position = new Vector3(0, 0, 4);

        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(card, new Vector2(600, 450), camera, out var world));
        // The view is 6 units over 600 pixels, or 0.01 a pixel. The pointer is 200 pixels right of
        // the centre and 150 above it, so it lands at (2 + 2, 1 + 1.5), with z taken from the card
        // and not from the camera.
        Near(new Vector3(4, 2.5f, 4), world);
        Assert.Equal(new Vector2(600, 450), RectTransformUtility.WorldToScreenPoint(camera, world));
    }

    [Fact]
    public void Main_IsTheFirstEnabledTaggedCamera_ElseTheFirstEnabled()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera("first");
        var tagged = MakeCamera("tagged");
        Assert.Same(first, Camera.Main);

        // The tag outranks creation order: "first" is older and still enabled, but loses.
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);

        // A disabled camera leaves both the choice and the count, tag or not.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        Assert.Equal(1, Camera.AllCamerasCount);

        // An enabled camera on an inactive object does not count either, so with both out there is
        // no main camera.
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
        // "first" is still inactive, so the list holds only the camera that was enabled again.
        Assert.Equal([tagged], Camera.AllCameras);
    }
}
