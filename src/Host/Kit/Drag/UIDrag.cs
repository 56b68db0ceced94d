using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Engine.World;

namespace Playhouse.Host.Kit.Drag;

/// <summary>
/// Makes one UI element draggable by a pointer. While held the element follows the pointer with a soft start,
/// is lifted and moved under a dragging parent so that it draws above its neighbours, and reports the 2D colliders
/// under its trigger point, circle or box by callbacks or named messages. On release it is put down or sent back
/// by one of the <see cref="DragBackEffect"/>s. Needs a graphic on its own object, whose raycast target is off
/// while held so that the element does not hide the drop targets from the pointer.
/// </summary>
public sealed partial class UIDrag : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    /// <summary>Local position of the drag target when the drag began.</summary>
    public Vector3 m_cachePosition;

    /// <summary>Local scale of the drag target when the drag began.</summary>
    public Vector3 m_cacheScale;

    /// <summary>Local Euler angles (degrees) of the drag target when the drag began.</summary>
    public Vector3 m_cacheRotation;

    /// <summary>Sibling index of the drag target when the drag began.</summary>
    public int m_cacheIndex;

    /// <summary>Local position of the drag target when the component started.</summary>
    public Vector3 m_defaultPosition;

    /// <summary>Local scale of the drag target when the component started.</summary>
    public Vector3 m_defaultScale;

    /// <summary>Local Euler angles of the drag target when the component started.</summary>
    public Vector3 m_defaultRotation;

    /// <summary>Sibling index of the drag target when the component started.</summary>
    public int m_defaultIndex;

    /// <summary>Follow factor: 0.3 at drag begin, growing by 0.01 per frame up to 1.</summary>
    public float m_dragMoveDamp;

    /// <summary>World point the target is pulled towards.</summary>
    public Vector3 m_worldPos;

    /// <summary>Grab offset: target world position minus pointer world point at drag begin.</summary>
    public Vector3 m_touchDownTargetOffset;

    /// <summary>Parent of the target when the drag began.</summary>
    public Transform? m_parent;

    /// <summary>A drag gesture is held.</summary>
    public bool m_isDown;

    /// <summary>The target is following the pointer.</summary>
    public bool m_isDragging;

    /// <summary>The component accepts drag steps; false while a back tween runs or after a refused start.</summary>
    public bool m_canDrag = true;

    /// <summary>On a plain release, move the target back under <see cref="m_parent"/> at <see cref="m_cacheIndex"/>.</summary>
    public bool SetPreParentWhenEndDrag = true;

    /// <summary>The element that moves; the own rect transform by default.</summary>
    public RectTransform? dragTarget;

    /// <summary>Camera for the screen-to-world conversion; the main camera by default.</summary>
    public Camera? rayCastCamera;

    /// <summary>Layers searched by the trigger queries; no layer by default.</summary>
    public LayerMask rayCastMask;

    /// <summary>The trigger queries cover depths from −<c>raycastDepth</c> to +<c>raycastDepth</c>.</summary>
    public float raycastDepth = 100f;

    /// <summary>True: the target's origin sits on the pointer (no grab offset).</summary>
    public bool isDragOriginPoint;

    /// <summary>Extra offset of the followed point, in hundredths of a world unit.</summary>
    public Vector2 dragOffset;

    /// <summary>World z added to the target while it is held.</summary>
    public float dragOffsetZ;

    /// <summary>Scale factor applied at pick-up; 0 switches the pick-up scale tween off.</summary>
    public float dragChangeScale = 1f;

    /// <summary>Degrees added to the local z angle at pick-up; 0 switches it off.</summary>
    public float dragChangeRotate;

    /// <summary>Parent of the target while it is held.</summary>
    public Transform? dragingParentNode;

    /// <summary>Name of the object used as parent while held when <see cref="dragingParentNode"/> is not set.</summary>
    public string dragingParent = "Canvas";

    /// <summary>Start the drag at pointer down instead of waiting for the event system's drag threshold.</summary>
    public bool dragOnPointerDown = true;

    /// <summary>Centre of the trigger area; <see cref="dragTarget"/> by default.</summary>
    public Transform? triggerPos;

    /// <summary>Shape of the trigger area.</summary>
    public TriggerType triggerType = TriggerType.Point;

    /// <summary>Radius of the trigger area for <see cref="TriggerType.Circle"/>.</summary>
    public float triggerRadius = 1f;

    /// <summary>Half width and half height of the trigger area for <see cref="TriggerType.Range"/>.</summary>
    public Vector2 triggerRange = Vector2.One;

    /// <summary>Run the trigger query while dragging and at release.</summary>
    public bool sendHoverEvent;

    /// <summary>Message name for hovered targets.</summary>
    public string onHoverMethodName = "OnHover";

    /// <summary>Message name when nothing is hovered.</summary>
    public string onHoverOutMethodName = "OnHoverOut";

    /// <summary>Message name for drop targets.</summary>
    public string onDropMethodName = "OnDrop";

    /// <summary>Run the back effect at release.</summary>
    public bool releaseAutoBack;

    /// <summary>The back effect.</summary>
    public DragBackEffect backEffect = DragBackEffect.None;

    /// <summary>Duration in seconds of the back tweens.</summary>
    public float backDuring = 0.5f;

    /// <summary>Easing of the back tweens.</summary>
    public Ease tweenEase = Ease.Linear;

    /// <summary>Give the returning target a sorting canvas above its root canvas.</summary>
    public bool backKeepTop = true;

    /// <summary>Before the drag starts.</summary>
    public Action<UIDrag, PointerEventData?>? OnPrevBeginDragAction;

    /// <summary>After the drag has started.</summary>
    public Action<UIDrag, PointerEventData?>? OnBeginDragAction;

    /// <summary>After each drag step.</summary>
    public Action<UIDrag, PointerEventData?>? OnDragAction;

    /// <summary>Each frame in which the target is still away from its goal.</summary>
    public Action<UIDrag>? OnDragTargetMoveAction;

    /// <summary>After release handling; the event is absent when the release came from code or a focus loss.</summary>
    public Action<UIDrag, PointerEventData?>? OnEndDragAction;

    /// <summary>At the start of release handling.</summary>
    public Action<UIDrag, PointerEventData?>? OnPrevEndDragAction;

    /// <summary>When a back effect starts.</summary>
    public Action<UIDrag>? OnTweenStartAction;

    /// <summary>When a back tween completes.</summary>
    public Action<UIDrag>? OnTweenOverAction;

    /// <summary>Veto on starting a drag: any handler that answers false refuses the start.</summary>
    public DragValidCheck? DragValidCheckEvent;

    /// <summary>Replaces the hover messages.</summary>
    public Action<UIDrag, Collider2D[]>? OnHoverColliderAction;

    /// <summary>Replaces the drop messages.</summary>
    public Action<UIDrag, Collider2D[]>? OnDropColliderAction;

    /// <summary>Replaces the hover-out message.</summary>
    public Action<UIDrag>? OnHoverColliderOutAction;

    // The pointer that holds the element; drag steps of other pointers do not move it.
    private int m_pointerId;

    // Reused by IsInRange so that the check does not allocate per call.
    private Collider2D[] m_rangeBuffer = new Collider2D[8];

    /// <summary>Parent of the target when the drag began.</summary>
    public Transform? prevParent => m_parent;

    /// <summary>True while the target follows the pointer and the gesture is held.</summary>
    public bool isDragging => m_isDragging && m_isDown;

    /// <summary>Whether drag steps are accepted; setting false also ends the held state.</summary>
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            if (!value)
            {
                m_isDown = false;
                m_isDragging = false;
            }
        }
    }

    /// <summary>World point the target is pulled towards.</summary>
    public Vector3 dragTargetWorldPos
    {
        get => m_worldPos;
        set => m_worldPos = value;
    }

    /// <summary>World position of <see cref="dragTarget"/> minus world position of <see cref="triggerPos"/>.</summary>
    public Vector3 orginToTriggerOffset =>
        dragTarget.Exists() && triggerPos.Exists() ? dragTarget.Position - triggerPos.Position : Vector3.Zero;

    /// <summary>Puts the target back at its start-time local position.</summary>
    public void SetDefaultPosition()
    {
        if (dragTarget.Exists())
        {
            dragTarget.LocalPosition = m_defaultPosition;
        }
    }

    /// <summary>Puts the target back at its start-time local rotation.</summary>
    public void SetDefaultRotation()
    {
        if (dragTarget.Exists())
        {
            dragTarget.LocalEulerAngles = m_defaultRotation;
        }
    }

    /// <summary>Puts the target back at its start-time local scale.</summary>
    public void SetDefaultScale()
    {
        if (dragTarget.Exists())
        {
            dragTarget.LocalScale = m_defaultScale;
        }
    }

    /// <summary>Puts the target back at its start-time sibling index.</summary>
    public void SetDefaultIndex()
    {
        if (dragTarget.Exists())
        {
            dragTarget.SetSiblingIndex(m_defaultIndex);
        }
    }

    /// <summary>Runs release handling (drop query, back effect, callbacks) even when no drag is held.</summary>
    public void CloseEndDrage()
    {
        m_canDrag = true;
        m_isDown = true;
        EndDrag(null);
    }

    /// <summary>Picks the element up at the touch when <see cref="dragOnPointerDown"/> is on.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragOnPointerDown || !PassesValidCheck(eventData))
        {
            return;
        }

        OnBeginDrag(eventData);
        eventData.Dragging = true;
        OnDrag(eventData);
    }

    /// <summary>Starts the drag: caches the start state, lifts the element and moves it under the dragging parent.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsAlive || !Enabled || m_isDown)
        {
            return;
        }

        if (!PassesValidCheck(eventData))
        {
            m_canDrag = false;
            return;
        }

        OnPrevBeginDragAction?.Invoke(this, eventData);
        if (!dragTarget.Exists())
        {
            return;
        }

        var target = dragTarget;
        m_dragMoveDamp = 0.3f;
        m_isDown = true;
        m_canDrag = true;
        m_pointerId = eventData.PointerId;
        TweenEngine.Default.KillAll(target);
        m_isDragging = true;
        SetRaycastTarget(false);

        m_cachePosition = target.LocalPosition;
        m_cacheScale = target.LocalScale;
        m_cacheRotation = target.LocalEulerAngles;
        m_cacheIndex = target.GetSiblingIndex();

        if (dragChangeScale != 0f)
        {
            target.TweenScale(m_cacheScale * dragChangeScale, 0.4f);
        }

        if (dragChangeRotate != 0f)
        {
            target.TweenLocalRotate(m_cacheRotation with { Z = m_cacheRotation.Z + dragChangeRotate }, 0.4f);
        }

        target.Position += new Vector3(0f, 0f, dragOffsetZ);
        var pointer = PointerWorldPoint(eventData, target.Position);
        m_touchDownTargetOffset = target.Position - pointer;
        m_worldPos = FollowPoint(pointer);

        m_parent = target.Parent;
        if (DraggingParent() is { } parent)
        {
            MoveUnder(parent);
            target.SetAsLastSibling();
        }

        OnBeginDragAction?.Invoke(this, eventData);
    }

    /// <summary>A drag step: updates the followed point and runs the hover query.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsAlive || !Enabled || !m_canDrag || !m_isDown || eventData.PointerId != m_pointerId)
        {
            return;
        }

        KeepDraggingParent();
        if (eventData.Dragging && dragTarget.Exists())
        {
            m_isDragging = true;
            m_worldPos = FollowPoint(PointerWorldPoint(eventData, m_worldPos));
            if (sendHoverEvent)
            {
                SendHover();
            }
        }

        OnDragAction?.Invoke(this, eventData);
    }

    /// <summary>Ends the drag; see <see cref="OnPointerUp"/>.</summary>
    public void OnEndDrag(PointerEventData eventData) => EndDrag(eventData);

    /// <summary>Ends the drag: drop query, put-down or back effect, callbacks.</summary>
    public void OnPointerUp(PointerEventData eventData) => EndDrag(eventData);

    /// <summary>Takes the defaults that depend on the scene: target, trigger centre, camera and the start state.</summary>
    protected override void OnCreate()
    {
        dragTarget ??= Transform as RectTransform;
    }

    /// <summary>Captures the start-time state of the target.</summary>
    protected override void OnStart()
    {
        if (!dragTarget.Exists())
        {
            dragTarget = Transform as RectTransform;
        }

        if (dragTarget.Exists())
        {
            m_defaultScale = dragTarget.LocalScale;
            m_defaultRotation = dragTarget.LocalEulerAngles;
            m_defaultPosition = dragTarget.LocalPosition;
            m_defaultIndex = dragTarget.GetSiblingIndex();

            // Until a first drag the cached state is the start state, so a release from code does not
            // send the element to the origin with scale 0.
            m_cachePosition = m_defaultPosition;
            m_cacheScale = m_defaultScale;
            m_cacheRotation = m_defaultRotation;
            m_cacheIndex = m_defaultIndex;
        }

        if (!triggerPos.Exists())
        {
            triggerPos = dragTarget;
        }

        if (!rayCastCamera.Exists())
        {
            rayCastCamera = Camera.Main;
        }
    }

    /// <summary>Clears the held state.</summary>
    protected override void OnEnable()
    {
        m_isDown = false;
        m_isDragging = false;
    }

    /// <summary>Clears the held state; an element disabled while held can be picked up again later.</summary>
    protected override void OnDisable()
    {
        if (m_isDown)
        {
            SetRaycastTarget(true);
        }

        m_isDown = false;
        m_isDragging = false;
    }

    /// <summary>The follow step: pulls the target towards the followed point.</summary>
    protected override void OnUpdate()
    {
        if (!m_canDrag || !m_isDragging || !dragTarget.Exists())
        {
            return;
        }

        if (m_dragMoveDamp < 1f)
        {
            m_dragMoveDamp += 0.01f;
        }

        var t = Math.Clamp(m_dragMoveDamp, 0f, 1f);
        var position = dragTarget.Position;
        var next = position + ((m_worldPos - position) * t);
        dragTarget.Position = next;
        if (Vector2.Distance(new Vector2(next.X, next.Y), new Vector2(m_worldPos.X, m_worldPos.Y)) > 0.001f)
        {
            OnDragTargetMoveAction?.Invoke(this);
        }
    }

    /// <summary>Ends a held drag when the app loses focus, so that it never stays stuck.</summary>
    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus && m_canDrag && m_isDragging)
        {
            EndDrag(null);
        }
    }

    private void EndDrag(PointerEventData? eventData)
    {
        if (!IsAlive || !dragTarget.Exists() || !Enabled || !m_canDrag || !m_isDown)
        {
            return;
        }

        m_isDown = false;
        m_isDragging = false;
        OnPrevEndDragAction?.Invoke(this, eventData);

        if (dragTarget.Exists())
        {
            var target = dragTarget;
            TweenEngine.Default.KillAll(target);
            if (dragChangeScale != 0f)
            {
                target.TweenScale(m_cacheScale, 0.25f);
            }

            if (dragChangeRotate != 0f)
            {
                target.TweenLocalRotate(m_cacheRotation, 0.25f);
            }

            if (sendHoverEvent)
            {
                SendDrop();
            }

            if (releaseAutoBack)
            {
                BackPosition();
            }
            else if (target.Exists())
            {
                target.Position -= new Vector3(0f, 0f, dragOffsetZ);
                if (m_parent.Exists() && SetPreParentWhenEndDrag)
                {
                    MoveUnder(m_parent);
                    target.SetSiblingIndex(m_cacheIndex);
                }

                m_canDrag = true;
            }
        }

        OnEndDragAction?.Invoke(this, eventData);
        SetRaycastTarget(true);
    }

    private void RestoreParent()
    {
        if (m_parent.Exists())
        {
            MoveUnder(m_parent);
        }
    }

    private void KeepDraggingParent()
    {
        if (!dragTarget.Exists())
        {
            return;
        }

        if (dragingParentNode.Exists())
        {
            if (dragTarget.Parent != dragingParentNode)
            {
                MoveUnder(dragingParentNode);
            }
        }
        else if (!string.IsNullOrEmpty(dragingParent) && dragTarget.Parent?.SceneObject.Name != dragingParent
            && SceneObject.Find(dragingParent) is { } found)
        {
            MoveUnder(found.Transform);
        }
    }

    private Transform? DraggingParent()
    {
        if (dragingParentNode.Exists())
        {
            return dragingParentNode;
        }

        return string.IsNullOrEmpty(dragingParent) ? null : SceneObject.Find(dragingParent)?.Transform;
    }

    // Re-parents keeping the world position; a parent inside the target itself cannot hold it and is skipped.
    private void MoveUnder(Transform parent)
    {
        if (dragTarget.Exists() && parent.IsAlive && !parent.IsChildOf(dragTarget))
        {
            dragTarget.SetParent(parent, worldPositionStays: true);
        }
    }

    private Vector3 FollowPoint(Vector3 pointer)
    {
        var point = isDragOriginPoint ? pointer : pointer + m_touchDownTargetOffset;
        return point + new Vector3(dragOffset.X * 0.01f, dragOffset.Y * 0.01f, 0f);
    }

    // The pointer on the plane of the target; an overlay canvas converts without a camera.
    private Vector3 PointerWorldPoint(PointerEventData eventData, Vector3 fallback)
    {
        if (!dragTarget.Exists())
        {
            return fallback;
        }

        IUICamera? camera = rayCastCamera.Exists() ? rayCastCamera : null;
        if (dragTarget.SceneObject.GetComponentInParent<Canvas>() is { } canvas && canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            camera = null;
        }

        return RectTransformUtility.ScreenPointToWorldPointInRectangle(dragTarget, eventData.Position, camera, out var world) ? world : fallback;
    }

    private bool PassesValidCheck(PointerEventData eventData)
    {
        if (DragValidCheckEvent is not { } check)
        {
            return true;
        }

        foreach (var handler in check.GetInvocationList())
        {
            if (!((DragValidCheck)handler)(eventData))
            {
                return false;
            }
        }

        return true;
    }

    private void SetRaycastTarget(bool on)
    {
        if (IsAlive && GetComponent<Graphic>() is { } graphic)
        {
            graphic.RaycastTarget = on;
        }
    }
}
