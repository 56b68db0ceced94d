/*
 * Checks which graphics a screen point hits, in what order from front to back, and how masks and
 * sorting affect the drawn frame. Tests stack overlapping graphics at the centre of an 800 by 600
 * screen, change a property, and ask again through Hit for the front one or HitsFrontToBack for
 * the whole list. Hits are queried without a Step beforehand, so a change must count at once; Step
 * is called only to produce a frame whose contents are then read.
 */
using System.Numerics;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class RaycastTests : IDisposable
{
    private static readonly Vector2 Centre = new(400f, 300f);
    private readonly UIScene _scene = new(800, 600);
    private readonly List<RaycastResult> _hits = [];

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives null when nothing is hit, because the result then carries no object.
    /// </summary>
    private string? Hit(Vector2? at = null) => _scene.Events.Raycast(at ?? Centre).Object?.Name;

    private List<string> HitsFrontToBack()
    {
        // The same list is passed on every call. A test that asks twice expects only the second
        // call's hits, so RaycastAll has to replace the old contents.
        _scene.Events.RaycastAll(Centre, _hits);
        return _hits.Select(h => h.Object!.Name).ToList();
    }

    [Fact]
    public void LaterSibling_IsInFront_AndEachExclusionLetsTheOneBehindThrough()
    {
        var canvas = _scene.Canvas();
        UIScene.Image(canvas, "Back", Vector2.Zero, new Vector2(200f, 200f));
        var front = UIScene.Image(canvas, "Front", Vector2.Zero, new Vector2(200f, 200f));
        Assert.Equal(["Front", "Back"], HitsFrontToBack());

        // Each switch is turned back on before the next is tried, so every assertion tests one
        // exclusion alone.
        front.RaycastTarget = false;
        Assert.Equal("Back", Hit());
        front.RaycastTarget = true;

        front.Enabled = false;
        Assert.Equal("Back", Hit());
        front.Enabled = true;

        front.SceneObject.SetActive(false);
        Assert.Equal("Back", Hit());
        front.SceneObject.SetActive(true);

        // Nothing is excluded here: Front is still hittable, but as first sibling it now lies
        // behind Back.
        front.Transform.SetAsFirstSibling();
        Assert.Equal("Back", Hit());
    }

    [Fact]
    public void CanvasGroup_BlocksRaycastsOff_PassesThrough_ButZeroAlphaStillBlocks()
    {
        var canvas = _scene.Canvas();
        UIScene.Image(canvas, "Back", Vector2.Zero, new Vector2(200f, 200f));
        var panel = UIScene.Rect(canvas, "Panel", Vector2.Zero, new Vector2(400f, 400f));
        UIScene.Image(panel, "Front", Vector2.Zero, new Vector2(200f, 200f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();

        // Invisible is not the same as untouchable: zero alpha leaves the panel's graphics in the
        // way, and only BlocksRaycasts lets hits through.
        group.Alpha = 0f;
        Assert.Equal("Front", Hit());

        group.BlocksRaycasts = false;
        Assert.Equal("Back", Hit());

        // A group below that ignores its parents is not blocked by them.
        var inner = UIScene.Rect(panel, "Inner", Vector2.Zero, new Vector2(300f, 300f));
        UIScene.Image(inner, "Innermost", Vector2.Zero, new Vector2(100f, 100f));
        inner.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.Equal("Innermost", Hit());
    }

    [Fact]
    public void HigherSortingOrder_IsInFront_WhateverTheCreationOrder()
    {
        // The canvas with the higher order is created first, so creation order alone would put it
        // behind and fail the test.
        var top = _scene.Canvas("Top", sortingOrder: 5);
        var bottom = _scene.Canvas("Bottom", sortingOrder: 0);
        UIScene.Image(top, "OnTop", Vector2.Zero, new Vector2(100f, 100f));
        UIScene.Image(bottom, "Below", Vector2.Zero, new Vector2(100f, 100f));
        Assert.Equal(["OnTop", "Below"], HitsFrontToBack());

        bottom.SortingOrder = 9;
        Assert.Equal(["Below", "OnTop"], HitsFrontToBack());
    }

    [Fact]
    public void NestedOverrideCanvas_SortsOnItsOwn_AndNeedsItsOwnRaycaster()
    {
        var low = _scene.Canvas("Low", sortingOrder: 0);
        var high = _scene.Canvas("High", sortingOrder: 5);
        UIScene.Image(high, "HighImage", Vector2.Zero, new Vector2(100f, 100f));
        var lifted = UIScene.Image(low, "Lifted", Vector2.Zero, new Vector2(100f, 100f));
        Assert.Equal("HighImage", Hit());

        // Order 10 beats High's 5, but Lifted now belongs to the nested canvas, which has no
        // raycaster yet, so the hit still goes to HighImage.
        var nested = lifted.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Assert.Equal("HighImage", Hit());

        lifted.SceneObject.AddComponent<GraphicRaycaster>();
        Assert.Equal("Lifted", Hit());
        _scene.Step();
        // The frame lists items from back to front, the reverse of the hit order, so Lifted in
        // last place is drawn on top.
        Assert.Equal(["HighImage", "Lifted"], _scene.UI.LastFrame.Names());
    }

    [Fact]
    public void CanvasWithoutRaycaster_IsNeverHit()
    {
        var canvas = _scene.Canvas(raycaster: false);
        UIScene.Image(canvas, "A", Vector2.Zero, new Vector2(100f, 100f));
        Assert.Null(Hit());
    }

    [Theory]
    [InlineData(typeof(RectMask2D))]
    [InlineData(typeof(Mask))]
    public void Masks_ClipHits_ToTheirRectangle(Type maskType)
    {
        var canvas = _scene.Canvas();
        var viewport = UIScene.Image(canvas, "Viewport", Vector2.Zero, new Vector2(100f, 100f));
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent(maskType);
        UIScene.Image(viewport, "Content", Vector2.Zero, new Vector2(300f, 300f));

        // The viewport covers x 350 to 450 and its content 250 to 550. The point at 440 is in
        // both; 460 is in the content alone, so a miss there can only come from the mask.
        Assert.Equal("Content", Hit(new Vector2(440f, 300f)));
        Assert.Null(Hit(new Vector2(460f, 300f)));

        _scene.Step();
        var content = _scene.UI.LastFrame.Items.Single(i => i.Object.Name == "Content");
        // The clip is the viewport in screen pixels: lower corner (350, 250), size 100 by 100.
        Assert.Equal(new Mathematics.Rect(350f, 250f, 100f, 100f), content.Clip);
    }

    [Fact]
    public void ContentOutsideItsMask_IsNotDrawn()
    {
        var canvas = _scene.Canvas();
        var viewport = UIScene.Rect(canvas, "Viewport", Vector2.Zero, new Vector2(100f, 100f));
        viewport.SceneObject.AddComponent<RectMask2D>();
        UIScene.Image(viewport, "Inside", Vector2.Zero, new Vector2(50f, 50f));
        // Spans x 675 to 725, entirely clear of the viewport's 350 to 450, so it is left out of
        // the frame and its depth reads -1.
        var outside = UIScene.Image(viewport, "Outside", new Vector2(300f, 0f), new Vector2(50f, 50f));
        _scene.Step();
        Assert.Equal(["Inside"], _scene.UI.LastFrame.Names());
        Assert.Equal(-1, outside.Depth);
    }

    [Fact]
    public void MirroredGraphic_IsSkippedUnlessReversedOnesAreAllowed()
    {
        var canvas = _scene.Canvas();
        var back = UIScene.Image(canvas, "Back", Vector2.Zero, new Vector2(100f, 100f));
        var flipped = UIScene.Image(canvas, "Flipped", Vector2.Zero, new Vector2(100f, 100f));
        // Half a turn about y makes the graphic face away. It is still the front sibling, so
        // reaching Back shows it was skipped.
        flipped.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Assert.Equal("Back", Hit());
        canvas.SceneObject.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Equal("Flipped", Hit());
        Assert.NotNull(back);
    }
}
