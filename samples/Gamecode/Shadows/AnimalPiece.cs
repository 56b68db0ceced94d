using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Drag;

namespace Playhouse.Gamecode.Shadows;

/// <summary>
/// An animal the player drags. The dragging itself is the kit's <see cref="UIDrag"/> on the same object (its
/// template sets the trigger box, the pick-up scale and how the animal goes back); this piece only tells the game
/// what the animal hovers over and where it is let go, and snaps a matched animal onto its shadow.
/// </summary>
public sealed class AnimalPiece : Behaviour
{
    /// <summary>The game that judges the drop.</summary>
    public ShadowGame? game;

    /// <summary>Which animal this piece shows this round.</summary>
    public string animal = string.Empty;

    /// <summary>Half the size, in canvas units, of the box around the animal's centre that must touch a shadow.</summary>
    public Vector2 triggerHalfSize = new(60f, 60f);

    private UIDrag? _drag;
    private Image? _matchedSlot;

    /// <summary>The animal sits on its shadow for the rest of the round.</summary>
    public bool Placed => _matchedSlot is not null;

    /// <inheritdoc />
    protected override void OnStart() => Hook();

    // The drag component may come after this one on the object, so it is looked up at the first use.
    private UIDrag? Hook()
    {
        if (_drag is not null)
        {
            return _drag;
        }

        _drag = GetComponent<UIDrag>();
        if (_drag is null)
        {
            return null;
        }

        _drag.rayCastMask = 1 << ShadowGame.SlotLayer;
        _drag.OnBeginDragAction += OnPickedUp;
        _drag.OnHoverColliderAction += (_, hits) => game?.Hover(hits);
        _drag.OnHoverColliderOutAction += _ => game?.Hover([]);
        _drag.OnDropColliderAction += OnDropped;
        _drag.OnEndDragAction += OnPutDown;
        return _drag;
    }

    /// <summary>Back home at full size, draggable again (a new round, after the pieces have started).</summary>
    public void Reset()
    {
        _matchedSlot = null;
        if (Hook() is not { } drag)
        {
            return;
        }

        TweenEngine.Default.KillAll(Transform);
        drag.Enabled = true;
        drag.canDrag = true;
        drag.releaseAutoBack = true;
        drag.SetDefaultPosition();
        drag.SetDefaultIndex();
        drag.SetDefaultScale();
    }

    // The trigger box is in world units, so it follows the canvas's scale for the window size.
    private void OnPickedUp(UIDrag drag, PointerEventData? eventData)
    {
        var scale = game.Exists() ? game.Transform.LossyScale.X : 1f;
        drag.triggerRange = triggerHalfSize * scale;
    }

    private void OnDropped(UIDrag drag, Collider2D[] hits)
    {
        game?.Hover([]);
        var verdict = game.Exists() ? game.Dropped(this, hits) : DropVerdict.Nowhere;
        _matchedSlot = verdict.Slot;

        // A match stays where the game puts it; a wrong shadow glides the animal home, nowhere pops it back home.
        drag.releaseAutoBack = _matchedSlot is null;
        drag.backEffect = verdict.Kind == DropKind.WrongShadow ? DragBackEffect.TweenPosition : DragBackEffect.TweenScale;
    }

    private void OnPutDown(UIDrag drag, PointerEventData? eventData)
    {
        if (_matchedSlot is not { } slot)
        {
            return;
        }

        drag.Enabled = false;
        var target = Transform.Parent is { } parent ? parent.InverseTransformPoint(slot.Transform.Position) : slot.Transform.Position;
        Transform.TweenLocalMove(target, 0.2f).SetEase(Ease.OutQuad);
        Transform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
    }
}
