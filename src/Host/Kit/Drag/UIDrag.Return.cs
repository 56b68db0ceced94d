/*
 * Sends the drag target back to the local state cached when the drag began (or at start, before a
 * first drag), or removes it, as backEffect says. EndDrag enters through BackPosition when
 * releaseAutoBack is on. Tweened effects lock the component in BeginReturn, and their completion
 * runs FinishReturn, which unlocks it, or FinishDestroy. The other effects finish inside the call
 * and raise no OnTweenOverAction.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Kit.Drag;

// The return effects: how a released element goes back, and what is left to do once it is there.
public sealed partial class UIDrag
{
    /// <summary>Runs the configured back effect.</summary>
    public void BackPosition()
    {
        // Leaves before OnTweenStartAction, so handlers hear nothing for Keep.
        if (backEffect == DragBackEffect.Keep)
        {
            return;
        }

        OnTweenStartAction?.Invoke(this);
        // Checked after the callback, because a handler may have destroyed or cleared the target.
        if (!dragTarget.Exists())
        {
            return;
        }

        var target = dragTarget;
        switch (backEffect)
        {
            case DragBackEffect.TweenPosition:
                {
                    BeginReturn(target, ownsTransform: true);
                    // The cached values are local to m_parent, so the parent comes first.
                    // MoveUnder keeps the world position, so the glide starts where the element
                    // was released.
                    RestoreParent();
                    target.TweenLocalRotate(m_cacheRotation, backDuring).SetEase(tweenEase);
                    target.TweenScale(m_cacheScale, backDuring).SetEase(tweenEase);
                    var top = BackKeepTop();
                    // Only the move reports completion; the three tweens share backDuring.
                    target.TweenLocalMove(m_cachePosition, backDuring).SetEase(tweenEase).OnComplete(() => FinishReturn(top));
                    break;
                }

            case DragBackEffect.TweenScale:
                {
                    BeginReturn(target, ownsTransform: true);
                    RestoreParent();
                    target.LocalPosition = m_cachePosition;
                    target.LocalScale = Vector3.Zero;
                    target.LocalEulerAngles = m_cacheRotation;
                    var top = BackKeepTop();
                    target.TweenScale(m_cacheScale, backDuring).SetEase(tweenEase).OnComplete(() => FinishReturn(top));
                    break;
                }

            case DragBackEffect.ScaleDestroy:
                BeginReturn(target, ownsTransform: true);
                target.TweenScale(Vector3.Zero, backDuring).SetEase(tweenEase).OnComplete(() => FinishDestroy(target));
                break;

            case DragBackEffect.FadeOutDestroy:
                {
                    // Only alpha is animated here, so the put-down tweens started by EndDrag may
                    // run on.
                    BeginReturn(target, ownsTransform: false);
                    var group = target.SceneObject.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();
                    group.BlocksRaycasts = false;
                    group.TweenAlpha(0f, backDuring).SetEase(tweenEase).OnComplete(() => FinishDestroy(target));
                    break;
                }

            case DragBackEffect.Destroy:
                Destroy(target.SceneObject);
                break;

            // None and Immediately both land here.
            default:
                RestoreParent();
                target.LocalPosition = m_cachePosition;
                target.LocalScale = m_cacheScale;
                target.LocalEulerAngles = m_cacheRotation;
                target.SetSiblingIndex(m_cacheIndex);
                m_canDrag = true;
                m_isDown = false;
                m_isDragging = false;
                // A canvas paired with a GraphicRaycaster is kept, since it also serves input; one
                // without is removed.
                if (target.SceneObject.GetComponent<Canvas>() is { } canvas && target.SceneObject.GetComponent<GraphicRaycaster>() is null)
                {
                    Destroy(canvas);
                }

                break;
        }
    }

    /// <summary>Runs <paramref name="effect"/> as the back effect once, keeping the configured one.</summary>
    public void BackPosition(DragBackEffect effect)
    {
        var stored = backEffect;
        backEffect = effect;
        try
        {
            BackPosition();
        }
        finally
        {
            // Restored even when a callback throws. Tweens already started are unaffected, as
            // their completion steps do not read backEffect.
            backEffect = stored;
        }
    }

    /// <summary>The target's canvas (added when missing), sorted just above its root canvas; null when <see cref="backKeepTop"/> is off.</summary>
    public Canvas? BackKeepTop()
    {
        if (!backKeepTop || !dragTarget.Exists())
        {
            return null;
        }

        var obj = dragTarget.SceneObject;
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        var root = canvas.RootCanvas;
        // With a root order of 5 the target gets 6; a canvas that is its own root keeps its order.
        if (root.Exists() && root != canvas)
        {
            canvas.SortingLayerName = root.SortingLayerName;
            canvas.SortingOrder = root.SortingOrder + 1;
        }

        return canvas;
    }

    // The back tweens own the target's scale and rotation: the put-down tweens of the release would fight them.
    private void BeginReturn(RectTransform target, bool ownsTransform)
    {
        // Clearing m_canDrag alone would not stop a new pick-up: OnBeginDrag tests Enabled, not
        // m_canDrag, and sets the latter to true itself.
        Enabled = false;
        m_canDrag = false;
        if (ownsTransform)
        {
            TweenEngine.Default.KillAll(target);
        }
    }

    private void FinishReturn(Canvas? top)
    {
        // Runs before the IsAlive test, so the sorting canvas goes even if this component died
        // during the tween; dragTarget may be another object.
        if (top.Exists() && dragTarget.Exists() && dragTarget.SceneObject.GetComponent<GraphicRaycaster>() is null)
        {
            Destroy(top);
        }

        if (!IsAlive)
        {
            return;
        }

        Enabled = true;
        m_canDrag = true;
        if (dragTarget.Exists())
        {
            dragTarget.SetSiblingIndex(m_cacheIndex);
        }

        OnTweenOverAction?.Invoke(this);
    }

    /// <summary>
    /// Takes the target captured at the start, so reassigning dragTarget during the tween does not
    /// change what is destroyed.
    /// </summary>
    private void FinishDestroy(RectTransform target)
    {
        if (target.Exists())
        {
            Destroy(target.SceneObject);
        }

        OnTweenOverAction?.Invoke(this);
    }
}
