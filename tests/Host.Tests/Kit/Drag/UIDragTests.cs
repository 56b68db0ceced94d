/*
 * Exercises UIDrag from pointer input to end state on a DragScene. A typical test configures the
 * component, steps once before reading the piece's start pose, then presses, moves and releases,
 * stepping a frame after the samples so they are handled. Results are read from the component,
 * from the piece's place in the hierarchy and from the recorders on the piece, the slot and the
 * decoy. The piece follows the pointer smoothly and the back effects take time, so many checks
 * come after extra frames or RunFor.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Drag;
using Playhouse.Host.Tests.Foundation.Util;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Drag;

public sealed class UIDragTests : IDisposable
{
    private readonly DragScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private UIDrag Drag => _scene.Drag;

    /// <summary>
    /// Compares by distance, since smoothed movement and float arithmetic rarely land on the exact
    /// value.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.002f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void PressDragRelease_LiftsFollowsHoversAndDropsOnTheSlot_ThenPutsDownUnderTheBoard()
    {
        using var log = new LogCapture();
        Drag.sendHoverEvent = true;
        Drag.dragOffsetZ = -1f;
        UIDrag? ended = null;
        // Keeps the component only when event data came along, so the later check also proves that
        // a pointer release passes its event.
        Drag.OnEndDragAction += (d, e) => ended = e is null ? null : d;
        _scene.Step();
        var startLocal = _scene.PieceRect.LocalPosition;

        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        Assert.True(Drag.isDragging);
        Assert.Same(_scene.Board, Drag.prevParent);
        // While held, the piece hangs under the canvas as its last child, in front of its
        // siblings, and the board is remembered for the way back.
        Assert.Same(_scene.Canvas.Transform, _scene.PieceRect.Parent);
        Assert.Equal(_scene.Canvas.Transform.ChildCount - 1, _scene.PieceRect.GetSiblingIndex());
        Assert.False(_scene.Piece.RaycastTarget);
        // The piece rests at z = 90, and dragOffsetZ of -1 lifts it to 89, towards the camera at z
        // = -10.
        Assert.Equal(89f, _scene.PieceRect.Position.Z, 3);
        // Index 1 is the place between the two neighbours, which the release has to restore.
        Assert.Equal(1, Drag.m_cacheIndex);
        Near(startLocal, Drag.m_cachePosition);

        // The button is already down from above, so a second press is left out.
        _scene.PickUpAndHoldAt(2f, 0f, press: false);
        Near(new Vector3(2f, 0f, 89f), _scene.PieceRect.Position, 0.01f);
        // Resting over the slot may report hovers, but a drop has to wait for the release.
        Assert.DoesNotContain(_scene.SlotRecorder.Calls, c => c.StartsWith("drop", StringComparison.Ordinal));

        _scene.NudgeAndRelease(2f, 0f);
        Assert.Contains("hover:Piece", _scene.SlotRecorder.Calls);
        Assert.Equal("drop:Piece", _scene.SlotRecorder.Calls[^1]);
        Assert.Single(_scene.SlotRecorder.Calls, c => c.StartsWith("drop", StringComparison.Ordinal));
        // The decoy lies at the same spot on layer 0, which the mask 1 << 8 leaves out.
        Assert.Empty(_scene.DecoyRecorder.Calls);
        Assert.Equal(1, _scene.SlotPlain.Drops);
        Assert.Equal(0, _scene.SlotWrongType.Calls);
        // The piece's own object receives the colliders found, while the slot receives the dragged
        // object.
        Assert.All(_scene.Own.Hovers, h => Assert.Equal([_scene.Slot], h));
        Assert.NotEmpty(_scene.Own.Hovers);
        Assert.Equal([_scene.Slot], Assert.Single(_scene.Own.Drops));
        // These come from the drag steps before the piece reached the slot.
        Assert.True(_scene.Own.HoverOuts > 0);

        Assert.False(Drag.isDragging);
        Assert.Same(Drag, ended);
        Assert.Same(_scene.Board, _scene.PieceRect.Parent);
        Assert.Equal(1, _scene.PieceRect.GetSiblingIndex());
        Assert.True(_scene.Piece.RaycastTarget);
        // The piece stays where it was released, 0.01 up from the nudge, and its z returns from 89
        // to 90.
        Near(new Vector3(2f, 0.01f, 90f), _scene.PieceRect.Position, 0.02f);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ThresholdDrag_StartsOnlyAfterTheEventSystemsThreshold_WhenPickUpAtPointerDownIsOff()
    {
        Drag.dragOnPointerDown = false;
        _scene.Step();
        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        Assert.False(Drag.isDragging);
        // Half a world unit is 50 pixels, enough to pass the threshold that the press alone does
        // not reach.
        _scene.Mouse(-1.5f, 0f, PointerPhase.Held);
        _scene.Step();
        Assert.True(Drag.isDragging);
        _scene.Mouse(-1.5f, 0f, PointerPhase.Up);
        _scene.Step();
        Assert.False(Drag.isDragging);
        Assert.Same(_scene.Board, _scene.PieceRect.Parent);
    }

    /// <summary>
    /// The numbers are the start and over callbacks expected for each effect. The four animated
    /// effects raise both, None, Immediately and Destroy raise the start alone, and Keep raises
    /// neither.
    /// </summary>
    public static TheoryData<DragBackEffect, int, int> Effects => new()
    {
        { DragBackEffect.None, 1, 0 },
        { DragBackEffect.Immediately, 1, 0 },
        { DragBackEffect.TweenPosition, 1, 1 },
        { DragBackEffect.TweenScale, 1, 1 },
        { DragBackEffect.ScaleDestroy, 1, 1 },
        { DragBackEffect.FadeOutDestroy, 1, 1 },
        { DragBackEffect.Destroy, 1, 0 },
        { DragBackEffect.Keep, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void BackEffect_ReachesItsEndState_WithItsCallbacks(DragBackEffect effect, int starts, int overs)
    {
        using var log = new LogCapture();
        Drag.releaseAutoBack = true;
        Drag.backEffect = effect;
        // Scale and rotation are changed during the drag so that the way back has something to
        // undo.
        Drag.dragChangeScale = 1.5f;
        Drag.dragChangeRotate = 30f;
        var started = 0;
        var over = 0;
        Drag.OnTweenStartAction += _ => started++;
        Drag.OnTweenOverAction += _ => over++;
        _scene.Step();
        var startLocal = _scene.PieceRect.LocalPosition;

        _scene.PickUpAndHoldAt(2f, 0f);
        Assert.Equal(1.5f, _scene.PieceRect.LocalScale.X, 3);
        Assert.Equal(30f, _scene.PieceRect.LocalEulerAngles.Z, 1);
        _scene.NudgeAndRelease(2f, 0f);
        var piece = _scene.Piece.SceneObject;

        // Looks at the state right after the release, while the animated effects are still under
        // way.
        switch (effect)
        {
            case DragBackEffect.TweenPosition:
                Assert.False(Drag.Enabled);
                Assert.False(Drag.canDrag);
                Assert.Same(_scene.Board, _scene.PieceRect.Parent);
                // The returning piece gets a canvas of its own, sorted at 5 + 1 = 6, to stay above
                // the rest although it is back under the board.
                var top = piece.GetComponent<Canvas>()!;
                Assert.True(top.OverrideSorting);
                Assert.Equal(_scene.Canvas.SortingOrder + 1, top.SortingOrder);
                Assert.True(_scene.PieceRect.Position.X > 1f);
                break;
            case DragBackEffect.TweenScale:
                Assert.False(Drag.Enabled);
                // This effect jumps to the start position first and then grows the piece from
                // almost nothing.
                Near(startLocal, _scene.PieceRect.LocalPosition);
                Assert.True(_scene.PieceRect.LocalScale.X < 0.1f, $"scale {_scene.PieceRect.LocalScale}");
                Assert.NotNull(piece.GetComponent<Canvas>());
                break;
            case DragBackEffect.FadeOutDestroy:
                // A piece that is fading out must no longer catch the pointer.
                Assert.False(piece.GetComponent<CanvasGroup>()!.BlocksRaycasts);
                break;
        }

        _scene.Host.RunFor(1f);
        Assert.Equal(starts, started);
        Assert.Equal(overs, over);
        switch (effect)
        {
            case DragBackEffect.ScaleDestroy or DragBackEffect.FadeOutDestroy or DragBackEffect.Destroy:
                Assert.False(piece.Exists());
                break;
            case DragBackEffect.Keep:
                // Keep leaves the piece under the canvas where it was released and does not return
                // it to the board.
                Assert.Same(_scene.Canvas.Transform, _scene.PieceRect.Parent);
                Near(new Vector3(2f, 0.01f, 90f), _scene.PieceRect.Position, 0.02f);
                Assert.True(Drag.canDrag);
                break;
            default:
                // None, Immediately and the two tweens that do not destroy all end in the start
                // pose, since releaseAutoBack is on. The temporary canvas must be gone as well.
                Assert.Same(_scene.Board, _scene.PieceRect.Parent);
                Assert.Equal(1, _scene.PieceRect.GetSiblingIndex());
                Near(startLocal, _scene.PieceRect.LocalPosition);
                Near(Vector3.One, _scene.PieceRect.LocalScale);
                Assert.Equal(0f, _scene.PieceRect.LocalEulerAngles.Z, 1);
                Assert.True(Drag.Enabled);
                Assert.True(Drag.canDrag);
                Assert.False(Drag.isDragging);
                Assert.Null(piece.GetComponent<Canvas>());
                Assert.True(_scene.Piece.RaycastTarget);
                break;
        }

        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ReturnedElement_CanBeDraggedAgain()
    {
        Drag.releaseAutoBack = true;
        Drag.backEffect = DragBackEffect.TweenPosition;
        _scene.Step();
        _scene.PickUpAndHoldAt(2f, 0f);
        _scene.NudgeAndRelease(2f, 0f);
        // The component is disabled while it tweens back, so the next press has to wait until that
        // is over.
        _scene.Host.RunFor(1f);

        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        Assert.True(Drag.isDragging);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NothingInRange_RepeatsTheHoverOutOnEveryDragStep(bool useCallback)
    {
        Drag.sendHoverEvent = true;
        var callbacks = 0;
        if (useCallback)
        {
            Drag.OnHoverColliderOutAction += _ => callbacks++;
        }

        _scene.Step();
        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        for (var i = 1; i <= 5; i++)
        {
            _scene.Mouse(-2f, i * 0.1f, PointerPhase.Held);
            _scene.Step();
        }

        // The press is a drag step of its own, then one per move.
        Assert.Equal(useCallback ? 0 : 6, _scene.Own.HoverOuts);
        // A subscribed callback takes the place of the message, so one count is 6 and the other
        // stays 0.
        Assert.Equal(useCallback ? 6 : 0, callbacks);
    }

    [Fact]
    public void ColliderCallbacks_ReplaceTheMessages_AndAReleaseOutOfRangeStillReportsAnEmptyDrop()
    {
        Drag.sendHoverEvent = true;
        var hovers = new List<Collider2D[]>();
        var drops = new List<Collider2D[]>();
        Drag.OnHoverColliderAction += (_, hits) => hovers.Add(hits);
        Drag.OnDropColliderAction += (_, hits) => drops.Add(hits);
        _scene.Step();

        _scene.PickUpAndHoldAt(2f, 0f);
        // Hovering is evaluated in a drag step, so a small move is made once the piece has settled
        // over the slot.
        _scene.Mouse(2f, 0.01f, PointerPhase.Held);
        _scene.Step();
        Assert.Equal([_scene.Slot], hovers[^1]);
        _scene.Mouse(0f, 0f, PointerPhase.Held);
        // The piece lags behind the pointer; these frames bring it to the centre, away from the
        // slot, before the release.
        _scene.Step(90);
        _scene.NudgeAndRelease(0f, 0f);

        // A release over nothing still reports one drop, with an empty array.
        Assert.Empty(Assert.Single(drops));
        Assert.Empty(_scene.SlotRecorder.Calls);
        Assert.Empty(_scene.Own.Hovers);
        Assert.Empty(_scene.Own.Drops);
    }

    [Fact]
    public void ReleaseOutOfRange_WithMessages_SendsTheEmptyArrayToTheOwnObjectOnly()
    {
        Drag.sendHoverEvent = true;
        _scene.Step();
        _scene.PickUpAndHoldAt(0f, 0f);
        _scene.NudgeAndRelease(0f, 0f);
        Assert.Empty(Assert.Single(_scene.Own.Drops));
        Assert.Empty(_scene.SlotRecorder.Calls);
    }

    /// <summary>
    /// Goals for a pointer at x = 0: keeping the 0.3 grab offset gives -0.3, sitting on the pointer
    /// gives 0, and a drag offset of 40 pixels, or 0.4 units, gives -0.3 + 0.4 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, -0.3f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 40f, 0.1f)]
    public void FollowPoint_KeepsTheGrabOffsetOrSitsOnThePointer_PlusTheDragOffset(bool originPoint, float offsetX, float expectedGoalX)
    {
        Drag.isDragOriginPoint = originPoint;
        Drag.dragOffset = new Vector2(offsetX, 0f);
        _scene.Step();

        // Grabbed 0.3 right of the piece's centre (world −2, 0), then the pointer moves to world (0, 0).
        _scene.Mouse(-1.7f, 0f, PointerPhase.Down);
        _scene.Step();
        // Read after the press frame, so it is the position from which the next frame closes part
        // of the gap.
        var before = _scene.PieceRect.Position.X;
        _scene.Mouse(0f, 0f, PointerPhase.Held);
        _scene.Step();

        var goal = expectedGoalX;
        Assert.Equal(goal, Drag.dragTargetWorldPos.X, 3);

        // Soft start: the second frame of the drag closes 32 % of the gap.
        Assert.Equal(before + ((goal - before) * 0.32f), _scene.PieceRect.Position.X, 2);
        _scene.Step(120);
        Assert.Equal(goal, _scene.PieceRect.Position.X, 3);
    }

    [Fact]
    public void SecondPointer_CannotTakeOverAHeldElement_ButItsReleaseEndsTheDrag()
    {
        // A child graphic still takes pointers while the piece's own raycast target is off.
        DragScene.Image(_scene.Piece, "Icon", Vector2.Zero, new Vector2(100f, 100f));
        var begins = 0;
        Drag.OnBeginDragAction += (_, _) => begins++;
        _scene.Step();
        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        // Lets the held piece settle, so any later change of the goal would come from the second
        // pointer.
        _scene.Step(30);
        var goal = Drag.dragTargetWorldPos;

        _scene.Touch(0, -2f, 0f, PointerPhase.Down);
        _scene.Step();
        // Moves the touch two units up; the goal must stay where the mouse put it.
        _scene.Touch(0, -2f, 2f, PointerPhase.Held);
        _scene.Step();
        Assert.Equal(1, begins);
        Assert.Equal(goal, Drag.dragTargetWorldPos);
        Assert.True(Drag.isDragging);

        // The mouse is still down, yet lifting the touch ends the drag and returns the piece to
        // the board.
        _scene.Touch(0, -2f, 2f, PointerPhase.Up);
        _scene.Step();
        Assert.False(Drag.isDragging);
        Assert.Same(_scene.Board, _scene.PieceRect.Parent);
    }

    [Fact]
    public void ValidCheck_IsAskedTwiceAtPointerDown_AndARefusalInTheBeginStepLeavesDragOff()
    {
        var asked = 0;
        // Agrees to the first question and refuses the second, which falls in the begin step.
        Drag.DragValidCheckEvent += _ => ++asked == 1;
        _scene.Step();
        var start = _scene.PieceRect.Position;
        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        _scene.Mouse(0f, 0f, PointerPhase.Held);
        _scene.Step(10);

        // Still two after ten more frames with a moved pointer, so the refused press is not asked
        // about again.
        Assert.Equal(2, asked);
        Assert.False(Drag.canDrag);
        Assert.False(Drag.isDragging);
        Assert.Equal(start, _scene.PieceRect.Position);
        Assert.True(_scene.Piece.RaycastTarget);
    }

    [Fact]
    public void FocusLoss_EndsAHeldDrag_WithoutAPointerEvent()
    {
        var ends = new List<PointerEventData?>();
        Drag.OnEndDragAction += (_, e) => ends.Add(e);
        _scene.Step();
        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        _scene.Host.Loop.SetFocus(false);
        _scene.Step();

        // No pointer event caused this end, so subscribers must cope with null event data.
        Assert.Null(Assert.Single(ends));
        Assert.False(Drag.isDragging);
        Assert.Same(_scene.Board, _scene.PieceRect.Parent);
        Assert.True(_scene.Piece.RaycastTarget);
        _scene.Host.Loop.SetFocus(true);
        _scene.Step();
    }

    [Fact]
    public void CloseEndDrage_WithoutADrag_RunsReleaseHandling_AndKeepsTheStartState()
    {
        Drag.sendHoverEvent = true;
        Drag.releaseAutoBack = true;
        Drag.backEffect = DragBackEffect.Immediately;
        var ends = 0;
        Drag.OnEndDragAction += (_, _) => ends++;
        _scene.Step();
        var start = _scene.PieceRect.LocalPosition;

        // Closing without a drag still raises the end event and sends one empty drop, and the way
        // back then leads to the pose the piece already has.
        Drag.CloseEndDrage();
        _scene.Host.RunFor(0.5f);

        Assert.Equal(1, ends);
        Assert.Empty(Assert.Single(_scene.Own.Drops));
        Near(start, _scene.PieceRect.LocalPosition);
        Near(Vector3.One, _scene.PieceRect.LocalScale);
        Assert.Same(_scene.Board, _scene.PieceRect.Parent);
    }

    [Fact]
    public void TriggerShapes_FindTheCollidersInTheirArea_AndIsInRangeAnswersForTheGivenCollider()
    {
        var second = DragScene.Collider(_scene.Board, "Second", new Vector2(320f, 0f), DragScene.SlotLayer);
        var probe = DragScene.Rect(_scene.Board, "Probe", new Vector2(260f, 0f), new Vector2(10f, 10f));
        // The search starts at this transform instead of at the piece, so moving or turning the
        // probe changes what is found.
        Drag.triggerPos = probe;
        _scene.Step();

        // The probe sits at world x 2.6, in the gap between the slot (1.5 … 2.5) and the second (2.7 … 3.7).
        Drag.triggerType = TriggerType.Point;
        Assert.Empty(Drag.GetRangeColliders());
        Drag.triggerType = TriggerType.Circle;
        // From x = 2.6, a radius of 0.15 spans 2.45 to 2.75 and touches both colliders.
        Drag.triggerRadius = 0.15f;
        Assert.Equal(2, Drag.GetRangeColliders().Length);
        Drag.triggerType = TriggerType.Range;
        Drag.triggerRange = new Vector2(0.2f, 0.05f);
        Assert.Equal(2, Drag.GetRangeColliders().Length);
        // Lying flat, the box reaches both sides of the gap. Turned by 90 degrees, its short side
        // lies across the gap and it reaches neither, so the range follows the probe's rotation.
        probe.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Assert.Empty(Drag.GetRangeColliders());
        Assert.False(Drag.IsInRange(_scene.Slot));
        // A value outside the enum finds nothing and does not throw.
        Drag.triggerType = (TriggerType)9;
        Assert.Empty(Drag.GetRangeColliders());

        probe.AnchoredPosition = new Vector2(200f, 0f);
        Drag.triggerType = TriggerType.Point;
        Assert.True(Drag.IsInRange(_scene.Slot));
        Assert.False(Drag.IsInRange(second));
        // The decoy shares the slot's position, so it is the layer mask that excludes it.
        Assert.False(Drag.IsInRange(_scene.Decoy));
        Assert.Equal([_scene.SlotRecorder], Drag.FindInRangeComponents<TargetRecorder>());

        // With the depth cut to 50, the search no longer reaches the slot it has just found.
        Drag.raycastDepth = 50f;
        Assert.Empty(Drag.GetRangeColliders());
    }

    [Fact]
    public void IsInRange_FindsTheColliderAmongMoreOverlapsThanItsBufferHolds()
    {
        // Twenty colliders on top of the slot make 21 overlaps at one point; asking for the last
        // one created shows that the answer is not cut short.
        var stacked = Enumerable.Range(0, 20)
            .Select(i => DragScene.Collider(_scene.Board, "Stack" + i, new Vector2(200f, 0f), DragScene.SlotLayer))
            .ToArray();
        Drag.triggerPos = _scene.Slot.Transform;
        _scene.Step();
        Assert.True(Drag.IsInRange(stacked[^1]));
        Assert.Equal(21, Drag.GetRangeColliders().Length);
    }

    [Fact]
    public void DefaultSetters_PutTheStartStateBack()
    {
        _scene.Step();
        var start = _scene.PieceRect.LocalPosition;
        // Disturbs position, scale, rotation and sibling index, so each default setter has its own
        // change to undo.
        _scene.PieceRect.LocalPosition = new Vector3(10f, 10f, 0f);
        _scene.PieceRect.LocalScale = new Vector3(2f);
        _scene.PieceRect.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        _scene.PieceRect.SetAsFirstSibling();

        Drag.SetDefaultPosition();
        Drag.SetDefaultScale();
        Drag.SetDefaultRotation();
        Drag.SetDefaultIndex();

        Near(start, _scene.PieceRect.LocalPosition);
        Near(Vector3.One, _scene.PieceRect.LocalScale);
        Assert.Equal(0f, _scene.PieceRect.LocalEulerAngles.Z, 3);
        Assert.Equal(1, _scene.PieceRect.GetSiblingIndex());
    }

    [Fact]
    public void BackPositionWithAnEffect_RunsItOnce_AndKeepsTheConfiguredOne()
    {
        Drag.backEffect = DragBackEffect.Keep;
        _scene.Step();
        _scene.PickUpAndHoldAt(2f, 0f);
        _scene.NudgeAndRelease(2f, 0f);
        // Runs at once, with no frame in between, and brings the piece back from the canvas, where
        // Keep had left it.
        Drag.BackPosition(DragBackEffect.Immediately);
        Assert.Equal(DragBackEffect.Keep, Drag.backEffect);
        Assert.Same(_scene.Board, _scene.PieceRect.Parent);
        Near(new Vector3(-2f, 0f, 90f), _scene.PieceRect.Position);
    }

    [Fact]
    public void DisabledWhileHeld_TheElementCanBePickedUpAgainOnceEnabled()
    {
        _scene.Step();
        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        // The release below reaches a disabled component, yet the raycast target must be on again
        // or later presses would miss the piece.
        Drag.Enabled = false;
        _scene.Mouse(-2f, 0f, PointerPhase.Up);
        _scene.Step();
        Assert.True(_scene.Piece.RaycastTarget);

        Drag.Enabled = true;
        // The test puts the piece back by hand, so that the next press at (-2, 0) hits it.
        _scene.PieceRect.SetParent(_scene.Board);
        _scene.PieceRect.Position = new Vector3(-2f, 0f, 90f);
        _scene.Mouse(-2f, 0f, PointerPhase.Down);
        _scene.Step();
        Assert.True(Drag.isDragging);
    }

    [Fact]
    public void OnAnOverlayCanvas_ThePointerIsTakenInScreenUnits_EvenWithAMainCameraAround()
    {
        var overlayObj = new SceneObject("Overlay", useRectTransform: true);
        overlayObj.AddComponent<Canvas>();
        overlayObj.AddComponent<GraphicRaycaster>();
        // An offset of (-300, -200) from the screen centre (400, 300) puts the card at pixel (100,
        // 100), where the press lands.
        var card = DragScene.Image(overlayObj.GetComponent<Canvas>()!, "Card", new Vector2(-300f, -200f), new Vector2(80f, 80f));
        var drag = card.SceneObject.AddComponent<UIDrag>();
        // Names the parent used during the drag, because the scene also holds another canvas.
        drag.dragingParent = "Overlay";
        _scene.Step();
        Assert.Same(_scene.Camera, drag.rayCastCamera);

        PointerInput.Push(PointerSample.Mouse(new Vector2(100f, 100f), PointerPhase.Down));
        _scene.Step();
        PointerInput.Push(PointerSample.Mouse(new Vector2(160f, 140f), PointerPhase.Held));
        _scene.Step(120);

        Assert.True(drag.isDragging);
        // The card ends on the pointer's pixel coordinates unconverted, although the component did
        // pick up the main camera.
        Assert.Equal(new Vector2(160f, 140f), new Vector2(card.RectTransform.Position.X, card.RectTransform.Position.Y));
    }
}
