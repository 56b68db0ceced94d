/*
 * Feeds scripted touch, mouse and scroll samples to the UI event system and checks which handler
 * callbacks follow, in what order and with what data. A test places recorder targets on an 800 by
 * 600 canvas, queues samples, and calls Step to have them processed. Recorders write to a log
 * shared within the test context, which LogOf narrows to one object, and keep the event data in
 * their own lists. Targets are placed relative to the canvas centre while samples are in screen
 * pixels, so a target at (-200, 0) is touched at (200, 300).
 */
using System.Numerics;
using Playhouse.Engine.Input;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UIScene _scene = new(800, 600);
    private readonly Canvas _canvas;

    public PointerEventTests()
    {
        // The log is static per context rather than owned by this fixture, so entries left there
        // earlier would otherwise mix into LogOf.
        PointerRecorder.Log.Clear();
        _canvas = _scene.Canvas();
    }

    public void Dispose() => _scene.Dispose();

    private PointerRecorder Target(string name, Vector2 position, Vector2? size = null)
    {
        // With the default size a target at the centre covers x 350 to 450 and y 250 to 350 on
        // screen. The recorder sits on the image's own object, so a hit on the image finds its
        // handlers without climbing the hierarchy.
        var image = UIScene.Image(_canvas, name, position, size ?? new Vector2(100f, 100f));
        return image.SceneObject.AddComponent<PointerRecorder>();
    }

    /// <summary>
    /// The colon is part of the prefix, so "A" does not also pick up an object called "AB". An
    /// entry "A:down" comes back as "down", in the order it was logged.
    /// </summary>
    private static List<string> LogOf(string name) =>
        PointerRecorder.Log.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..]).ToList();

    [Fact]
    public void PressDragRelease_BeginsPastThreshold_EndsWithoutClick()
    {
        var a = Target("A", Vector2.Zero);
        _scene.Touch(0, 400, 300, PointerPhase.Down);
        _scene.Step();
        // Five pixels from the press stays under the default threshold, so no drag starts yet.
        _scene.Touch(0, 405, 300, PointerPhase.Held);
        _scene.Step();
        Assert.Equal(["enter", "down", "init"], LogOf("A"));

        // Now 15 pixels from the press, past the threshold: begin and the first drag arrive in
        // this same step, and the move to 420 adds the second drag.
        _scene.Touch(0, 415, 300, PointerPhase.Held);
        _scene.Step();
        _scene.Touch(0, 420, 302, PointerPhase.Held);
        _scene.Step();
        _scene.Touch(0, 420, 302, PointerPhase.Up);
        _scene.Step();

        Assert.Equal(["enter", "down", "init", "begin", "drag", "drag", "up", "drop", "end", "exit"], LogOf("A"));
        // The last event is the exit. By then the drag state has been cleared, but the press
        // position is still readable, and the released touch is no longer tracked as a pointer.
        var last = a.Events[^1];
        Assert.Equal(new Vector2(400f, 300f), last.PressPosition);
        Assert.Equal(new Vector2(420f, 302f), last.Position);
        Assert.False(last.Dragging);
        Assert.Null(last.PointerDrag);
        Assert.Null(_scene.Events.GetPointer(0));
    }

    [Fact]
    public void PressRelease_InPlace_Clicks_AndDeliversToNearestHandlerUpTheHierarchy()
    {
        // The child graphic has no handlers: the parent's recorder gets the events.
        var parent = Target("P", Vector2.Zero, new Vector2(300f, 300f));
        var child = UIScene.Image(parent, "C", Vector2.Zero, new Vector2(50f, 50f));
        _scene.Touch(3, 400, 300, PointerPhase.Down);
        _scene.Step();
        // Four pixels of movement is within the threshold, so the release still counts as a click.
        _scene.Touch(3, 404, 300, PointerPhase.Up);
        _scene.Step();

        Assert.Equal(["enter", "down", "init", "up", "click", "exit"], LogOf("P"));
        // Index 4 is the click in the six events listed above. Its press raycast names the child
        // that was actually hit, although the handler that ran belongs to the parent.
        var click = parent.Events[4];
        Assert.Equal(3, click.PointerId);
        Assert.Equal(child.SceneObject, click.PointerPressRaycast.Object);
        Assert.Equal(1, click.ClickCount);
    }

    [Fact]
    public void ReleaseOverAnotherObject_GivesUpAndDropWithoutClick()
    {
        Target("A", new Vector2(-200f, 0f));
        Target("B", new Vector2(200f, 0f));
        _scene.Touch(0, 200, 300, PointerPhase.Down);
        _scene.Step();
        // One jump of 400 pixels both leaves A and passes the threshold, so A sees its exit before
        // the drag begins.
        _scene.Touch(0, 600, 300, PointerPhase.Held);
        _scene.Step();
        _scene.Touch(0, 600, 300, PointerPhase.Up);
        _scene.Step();

        // Enter follows the finger; the drag stays with A; the drop goes to what lies under the release.
        Assert.Equal(["enter", "down", "init", "exit", "begin", "drag", "up", "end"], LogOf("A"));
        Assert.Equal(["enter", "drop", "exit"], LogOf("B"));
    }

    /// <summary>
    /// The drag starts once the distance reaches the threshold: with 10, a move of 9 does not start
    /// it and a move of exactly 10 does. The largest move, 25 pixels up, still lies inside the
    /// target, so only the distance decides the result.
    /// </summary>
    [Theory]
    [InlineData(10, 9f, false)]
    [InlineData(10, 10f, true)]
    [InlineData(30, 25f, false)]
    [InlineData(0, 1f, true)]
    public void DragThreshold_IsPixelsFromThePress(int threshold, float move, bool drags)
    {
        _scene.Events.PixelDragThreshold = threshold;
        Target("A", Vector2.Zero);
        _scene.Touch(0, 400, 300, PointerPhase.Down);
        _scene.Step();
        _scene.Touch(0, 400, 300 + move, PointerPhase.Held);
        _scene.Step();
        Assert.Equal(drags, LogOf("A").Contains("begin"));
    }

    [Fact]
    public void TwoPointers_AreTrackedApart()
    {
        var a = Target("A", new Vector2(-200f, 0f));
        var b = Target("B", new Vector2(200f, 0f));
        _scene.Touch(0, 200, 300, PointerPhase.Down);
        _scene.Touch(1, 600, 300, PointerPhase.Down);
        _scene.Step();
        // Finger 1 drags 30 pixels in the same step in which finger 0 lifts in place. A must get a
        // click and B a drag, which holds only if press and drag state are kept per pointer id.
        _scene.Touch(1, 600, 330, PointerPhase.Held);
        _scene.Touch(0, 200, 300, PointerPhase.Up);
        _scene.Step();
        _scene.Touch(1, 600, 330, PointerPhase.Up);
        _scene.Step();

        Assert.Equal(["enter", "down", "init", "up", "click", "exit"], LogOf("A"));
        Assert.Equal(["enter", "down", "init", "begin", "drag", "up", "drop", "end", "exit"], LogOf("B"));
        Assert.All(a.Events, e => Assert.Equal(0, e.PointerId));
        Assert.All(b.Events, e => Assert.Equal(1, e.PointerId));
        Assert.NotSame(a.Events[0], b.Events[0]);
    }

    [Fact]
    public void MultiTouchOff_OnlyTheFirstFingerCounts()
    {
        Target("A", new Vector2(-200f, 0f));
        Target("B", new Vector2(200f, 0f));
        // Set before the first press, so the second finger is ignored from its start. Its release
        // comes first below and must neither reach B nor move the reported position away from
        // finger 0.
        PointerInput.MultiTouchEnabled = false;
        _scene.Touch(0, 200, 300, PointerPhase.Down);
        _scene.Touch(1, 600, 300, PointerPhase.Down);
        _scene.Step();
        _scene.Touch(1, 600, 300, PointerPhase.Up);
        _scene.Touch(0, 200, 300, PointerPhase.Up);
        _scene.Step();

        Assert.Empty(LogOf("B"));
        Assert.Contains("click", LogOf("A"));
        Assert.Equal(new Vector2(200f, 300f), PointerInput.Position);
    }

    [Fact]
    public void FocusLoss_ReleasesHeldPointers_WithoutClickOrDrop_AndIgnoresThemUntilPressedAgain()
    {
        Target("A", Vector2.Zero);
        _scene.Touch(0, 400, 300, PointerPhase.Down);
        _scene.Step();
        _scene.Touch(0, 420, 300, PointerPhase.Held);
        _scene.Step();
        // Losing focus ends the drag with up and end only. Running two frames also shows that the
        // release is not sent twice.
        _scene.Host.Loop.SetFocus(false);
        _scene.Step(2);
        Assert.Equal(["enter", "down", "init", "begin", "drag", "up", "end"], LogOf("A"));

        _scene.Host.Loop.SetFocus(true);
        // The finger is still reported as held after focus returns, but it was already released,
        // so these samples add only the exit and no second down, drag or click.
        _scene.Touch(0, 440, 300, PointerPhase.Held);
        _scene.Step();
        _scene.Touch(0, 440, 300, PointerPhase.Up);
        _scene.Step();
        Assert.Equal(["enter", "down", "init", "begin", "drag", "up", "end", "exit"], LogOf("A"));

        // Down and up queued in one step still give the full click sequence. The log also holds
        // the earlier events, so only its last six entries are compared.
        _scene.Touch(0, 400, 300, PointerPhase.Down);
        _scene.Touch(0, 400, 300, PointerPhase.Up);
        _scene.Step();
        Assert.Equal(["enter", "down", "init", "up", "click", "exit"], LogOf("A")[^6..]);
    }

    [Fact]
    public void MouseHover_EntersAndExitsAlongTheHierarchy_AndCountsDoubleClicks()
    {
        var outer = Target("Outer", Vector2.Zero, new Vector2(400f, 400f));
        var inner = UIScene.Image(outer, "Inner", Vector2.Zero, new Vector2(100f, 100f)).SceneObject.AddComponent<PointerRecorder>();
        // x = 250 is inside Outer (200 to 600) but outside Inner (350 to 450). Moving onto Inner
        // and back must not exit Outer, because the pointer stays within its hierarchy; only the
        // move to (10, 10) leaves it.
        _scene.Mouse(250, 300, PointerPhase.Hover);
        _scene.Step();
        _scene.Mouse(400, 300, PointerPhase.Hover);
        _scene.Step();
        _scene.Mouse(250, 300, PointerPhase.Hover);
        _scene.Step();
        _scene.Mouse(10, 10, PointerPhase.Hover);
        _scene.Step();
        Assert.Equal(["enter", "exit"], LogOf("Outer"));
        Assert.Equal(["enter", "exit"], LogOf("Inner"));

        _scene.Mouse(400, 300, PointerPhase.Down);
        _scene.Mouse(400, 300, PointerPhase.Up);
        _scene.Step();
        _scene.Mouse(400, 300, PointerPhase.Down);
        _scene.Mouse(400, 300, PointerPhase.Up);
        _scene.Step();
        // The filter skips events with no click count, such as the hover events. The second click
        // in the same place has to carry a count of 2.
        Assert.Equal(2, inner.Events.Last(e => e.ClickCount > 0).ClickCount);
        // Unlike a lifted touch, the mouse still exists after its button is released, so it still
        // counts as being over the object.
        Assert.True(_scene.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Scroll_GoesToTheNearestScrollHandler()
    {
        Target("A", Vector2.Zero);
        _scene.Push(PointerSample.Scroll(new Vector2(400f, 300f), new Vector2(0f, -3f)));
        _scene.Step();
        Assert.Contains("scroll", LogOf("A"));
    }

    [Fact]
    public void HandlerThatDeactivatesItsObject_StopsFurtherEvents()
    {
        var a = Target("A", Vector2.Zero);
        _scene.Touch(0, 400, 300, PointerPhase.Down);
        _scene.Step();
        // The object goes inactive between press and release, so the release must add nothing to
        // the log: no up, click or exit.
        a.SceneObject.SetActive(false);
        _scene.Touch(0, 400, 300, PointerPhase.Up);
        _scene.Step();
        Assert.Equal(["enter", "down", "init"], LogOf("A"));
    }
}
