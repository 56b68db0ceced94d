using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.UI;

/// <summary>
/// Turns the pointer samples of each frame into pointer events on UI objects. For every sample it finds the
/// frontmost graphic under the pointer (reverse draw order, on canvases with a <see cref="GraphicRaycaster"/>,
/// skipping graphics that are no raycast target, inactive, blocked by a canvas group or outside a mask), then:
/// enter and exit along the hierarchy as the pointer moves between objects; on a press, pointer down on the
/// nearest handler up the hierarchy; once the pointer has moved <see cref="PixelDragThreshold"/> pixels from the
/// press, begin drag, then drag on each movement; on release, pointer up, a click when released over the pressed
/// object without a drag, drop on the object under the pointer and end drag. Each pointer is tracked on its own.
/// When the application loses focus every held pointer is released (pointer up and end drag, no click, no drop)
/// and ignored until it is pressed again.
/// Keys pushed with <see cref="PushKey"/> move a keyboard focus among the controls a finger could tap now (see
/// <see cref="FocusOrder"/>), shown by a ring; Enter and Space submit the focused control (its
/// <see cref="ISubmitHandler"/>, else a click as a tap on its middle would give); Escape sends a cancel up the
/// hierarchy from it, or, when nothing there takes it, from the frontmost reachable control whose hierarchy does.
/// A pointer press hands the focus back to the pointer.
/// </summary>
public sealed class EventSystem : ILoopSystem
{
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<UIEntry> _entries = [];
    private readonly List<RaycastResult> _results = [];
    private readonly Queue<Key> _keys = new();
    private readonly List<SceneObject> _focusable = [];
    private readonly List<Vector2> _middles = [];
    private readonly FocusFrame _frame = new();
    private readonly EngineLoop _loop;
    private bool _hadFocus = true;

    private EventSystem(EngineLoop loop)
    {
        _loop = loop;
    }

    /// <summary>The event system of the current loop, or null.</summary>
    public static EventSystem? Current => EngineLoop.Current?.GetSystem<EventSystem>();

    /// <inheritdoc />
    public LoopPhase Phase => LoopPhase.Input;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The pointers known now, by id.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    /// <summary>The control with the keyboard focus, or null.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>The root of the focus ring while it has been made (tests and screenshots look at it).</summary>
    public SceneObject? FocusRing => _frame.Root;

    /// <summary>Queues a key for the next frame. Called by the backend, by play scripts and by tests.</summary>
    public void PushKey(Key key) => _keys.Enqueue(key);

    /// <summary>Gives the keyboard focus to <paramref name="target"/> (null: to nobody).</summary>
    public void SetFocus(SceneObject? target) => Focused = target;

    /// <summary>The event system of <paramref name="loop"/>, installed on first use.</summary>
    public static EventSystem For(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var system = loop.GetSystem<EventSystem>();
        if (system is null)
        {
            system = new EventSystem(loop);
            loop.AddSystem(system);
        }

        return system;
    }

    /// <inheritdoc />
    public void Run(EngineLoop loop)
    {
        var samples = PointerInput.BeginFrame(loop);
        if (!loop.HasFocus && _hadFocus)
        {
            ReleaseAll();
        }

        _hadFocus = loop.HasFocus;
        foreach (var sample in samples)
        {
            Process(sample);
        }

        while (_keys.TryDequeue(out var key))
        {
            ProcessKey(key);
        }

        if (!IsFocusable(Focused))
        {
            Focused = null;
        }

        _frame.Follow(Focused, CameraOf(Focused));
    }

    /// <summary>
    /// The controls the keyboard can reach now, in draw order: objects handling a click or a submit whose middle a
    /// tap would reach (not covered, clipped or blocked), interactable when they are selectables.
    /// </summary>
    public IReadOnlyList<SceneObject> FocusableControls()
    {
        CollectFocusable();
        return _focusable;
    }

    /// <summary>The state of a pointer, or null when it is unknown.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>True when the pointer is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerSample.MouseLeftId) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter.Exists();

    /// <summary>Every graphic under <paramref name="screenPosition"/>, front to back.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (UISystem.Find(_loop) is not { } ui)
        {
            return;
        }

        ui.CollectEntries(_entries);
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.Graphic is not { RaycastTarget: true } graphic || !graphic.IsActiveAndEnabled
                || entry.Renderer is { Cull: true }
                || entry.Canvas.GetComponent<GraphicRaycaster>() is not { } raycaster || !raycaster.IsActiveAndEnabled)
            {
                continue;
            }

            var camera = entry.Root.EventCamera;
            if (!RectTransformUtility.ScreenPointToWorldPointInPlane(entry.LocalToWorld, screenPosition, camera, out var world)
                || !Matrix4x4.Invert(entry.LocalToWorld, out var toLocal))
            {
                continue;
            }

            var local = Vector3.Transform(world, toLocal);
            if (!graphic.RectTransform.Rect.Contains(new Vector2(local.X, local.Y)))
            {
                continue;
            }

            if (raycaster.IgnoreReversedGraphics && IsReversed(entry.LocalToWorld, camera, screenPosition))
            {
                continue;
            }

            if (!graphic.Raycast(screenPosition, camera))
            {
                continue;
            }

            results.Add(new RaycastResult(entry.Object, graphic, entry.Canvas, camera, screenPosition, world, i));
        }
    }

    /// <summary>The frontmost graphic under <paramref name="screenPosition"/>, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        RaycastAll(screenPosition, _results);
        return _results.Count > 0 ? _results[0] : default;
    }

    /// <summary>Releases every held pointer as a focus loss does: pointer up and end drag, no click and no drop.</summary>
    public void ReleaseAll()
    {
        foreach (var data in _pointers.Values.ToArray())
        {
            if (data.IsPressed)
            {
                Cancel(data);
                data.Suspended = true;
            }
        }
    }

    private void ProcessKey(Key key)
    {
        switch (key)
        {
            case Key.Enter or Key.Space:
                Submit();
                break;
            case Key.Escape:
                Cancel();
                break;
            default:
                CollectFocusable();
                var next = FocusOrder.Move(_middles, Focused is null ? -1 : _focusable.IndexOf(Focused), key);
                Focused = next < 0 ? null : _focusable[next];
                Log.Info($"EventSystem>> focus on {(Focused is null ? "nothing" : Focused.Name)}");
                break;
        }
    }

    // The cancel goes to what is in front: up the hierarchy from the focused control, else up from each control a tap
    // could reach now, frontmost first (an open dialog's buttons lead to the dialog, a game's home button is one),
    // until an object takes it. With nothing focused, Escape still closes the dialog a person sees.
    private void Cancel()
    {
        if (IsFocusable(Focused) && ExecuteEvents.ExecuteHierarchy<ICancelHandler>(Focused, static h => h.OnCancel()) is not null)
        {
            return;
        }

        CollectFocusable();
        var controls = _focusable.ToArray();
        for (var i = controls.Length - 1; i >= 0; i--)
        {
            if (controls[i] != Focused && ExecuteEvents.ExecuteHierarchy<ICancelHandler>(controls[i], static h => h.OnCancel()) is not null)
            {
                return;
            }
        }
    }

    private void Submit()
    {
        var target = Focused;
        if (!IsFocusable(target))
        {
            return;
        }

        if (ExecuteEvents.Execute<ISubmitHandler>(target, static h => h.OnSubmit()))
        {
            return;
        }

        // A control that only knows taps gets the click a tap on its middle would give.
        var middle = Middle(target!);
        var data = new PointerEventData(PointerSample.MouseLeftId)
        {
            Button = PointerButton.Left,
            Position = middle,
            PressPosition = middle,
            PointerCurrentRaycast = Raycast(middle),
        };
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.PointerPress = target;
        data.RawPointerPress = target;
        data.ClickCount = 1;
        data.ClickTime = (float)_loop.UnscaledTime;
        ExecuteEvents.Execute<IPointerClickHandler>(target, data, static (h, e) => h.OnPointerClick(e));
    }

    private void CollectFocusable()
    {
        _focusable.Clear();
        _middles.Clear();
        if (UISystem.Find(_loop) is not { } ui)
        {
            return;
        }

        ui.CollectEntries(_entries);
        foreach (var entry in _entries.ToArray())
        {
            var control = Handler(entry.Object);
            if (control is not null && !_focusable.Contains(control) && IsFocusable(control))
            {
                _focusable.Add(control);
                _middles.Add(Middle(control));
            }
        }
    }

    private static SceneObject? Handler(SceneObject? obj) =>
        ExecuteEvents.GetEventHandler<IPointerClickHandler>(obj) ?? ExecuteEvents.GetEventHandler<ISubmitHandler>(obj);

    private bool IsFocusable(SceneObject? control)
    {
        if (!control.Exists() || !control.ActiveInHierarchy || control.RectTransform is null
            || (control.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable()))
        {
            return false;
        }

        // Reachable as a finger would reach it: what a tap on its middle hits belongs to it.
        return Handler(Raycast(Middle(control)).Object) == control;
    }

    private Vector2 Middle(SceneObject control)
    {
        var camera = CameraOf(control);
        var corners = control.RectTransform!.GetWorldCorners();
        var sum = Vector2.Zero;
        foreach (var corner in corners)
        {
            sum += RectTransformUtility.WorldToScreenPoint(camera, corner);
        }

        return sum / corners.Length;
    }

    private static IUICamera? CameraOf(SceneObject? control)
    {
        for (var t = control.Exists() ? control.Transform : null; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && t.Parent is null)
            {
                return canvas.EventCamera;
            }
        }

        return null;
    }

    private static bool IsReversed(in Matrix4x4 localToWorld, IUICamera? camera, Vector2 screenPosition)
    {
        var facing = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, localToWorld), Vector3.TransformNormal(Vector3.UnitY, localToWorld));
        var (_, view) = RectTransformUtility.ScreenPointToRay(camera, screenPosition);
        return Vector3.Dot(facing, view) <= 0f;
    }

    private void Process(PointerSample sample)
    {
        var isNew = !_pointers.TryGetValue(sample.PointerId, out var data);
        if (data is null)
        {
            data = new PointerEventData(sample.PointerId);
            _pointers[sample.PointerId] = data;
        }

        data.ResetUsed();
        data.Button = sample.Button;
        data.Delta = isNew ? Vector2.Zero : sample.Position - data.Position;
        data.Position = sample.Position;
        data.ScrollDelta = sample.ScrollDelta;

        if (data.Suspended)
        {
            // A pointer released by a focus loss stays quiet until it is pressed anew.
            if (sample.Phase is PointerPhase.Held)
            {
                return;
            }

            data.Suspended = false;
            if (sample.Phase is PointerPhase.Up)
            {
                EndOfTouch(data, sample);
                return;
            }
        }

        if (sample.Phase == PointerPhase.Leave)
        {
            if (data.IsPressed)
            {
                Cancel(data);
            }

            HandleEnterExit(data, null);
            _pointers.Remove(sample.PointerId);
            return;
        }

        var hit = Raycast(sample.Position);
        data.PointerCurrentRaycast = hit;
        var current = hit.Object;
        var tracksHover = sample.Button == PointerButton.Left;

        switch (sample.Phase)
        {
            case PointerPhase.Down:
                if (data.IsPressed)
                {
                    Release(data, current);
                }

                if (tracksHover)
                {
                    HandleEnterExit(data, current);
                }

                Press(data, current);
                break;
            case PointerPhase.Held:
                if (tracksHover)
                {
                    HandleEnterExit(data, current);
                }

                Drag(data);
                break;
            case PointerPhase.Up:
                if (tracksHover)
                {
                    HandleEnterExit(data, current);
                }

                Drag(data);
                if (data.IsPressed)
                {
                    Release(data, current);
                }

                EndOfTouch(data, sample);
                break;
            default:
                if (tracksHover)
                {
                    HandleEnterExit(data, current);
                }

                break;
        }

        if (data.IsScrolling() && current is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, data, static (h, e) => h.OnScroll(e));
        }
    }

    private void EndOfTouch(PointerEventData data, PointerSample sample)
    {
        if (!sample.IsMouse)
        {
            // A lifted finger is gone: it leaves whatever it was over.
            HandleEnterExit(data, null);
            _pointers.Remove(sample.PointerId);
        }
    }

    private void Press(PointerEventData data, SceneObject? current)
    {
        Focused = null;
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        var downHandler = ExecuteEvents.GetEventHandler<IPointerDownHandler>(current);
        var pressed = downHandler ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = (float)_loop.UnscaledTime;
        var sameAsLast = pressed is not null && (pressed == data.PointerPress || pressed == data.LastPress);
        data.ClickCount = sameAsLast && now - data.ClickTime < MultiClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);

        if (downHandler is not null)
        {
            ExecuteEvents.Execute<IPointerDownHandler>(downHandler, data, static (h, e) => h.OnPointerDown(e));
        }

        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, e) => h.OnInitializePotentialDrag(e));
        }
    }

    private void Drag(PointerEventData data)
    {
        if (!data.IsPressed || !data.PointerDrag.Exists() || !data.IsPointerMoving())
        {
            return;
        }

        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, e) => h.OnBeginDrag(e));
            data.Dragging = true;
        }

        if (!data.Dragging || !data.PointerDrag.Exists())
        {
            return;
        }

        // A drag is no click; a press held by another object than the dragged one is given up.
        data.EligibleForClick = false;
        if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, e) => h.OnDrag(e));
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold)
        {
            return true;
        }

        var threshold = (float)PixelDragThreshold;
        return Vector2.DistanceSquared(data.PressPosition, data.Position) >= threshold * threshold;
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        var pressed = data.PointerPress;
        if (pressed is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(pressed, data, static (h, e) => h.OnPointerUp(e));
        }

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (pressed is not null && pressed == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(pressed, data, static (h, e) => h.OnPointerClick(e));
        }

        var wasDragging = data.Dragging && data.PointerDrag.Exists();
        if (wasDragging && current is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(current, data, static (h, e) => h.OnDrop(e));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.IsPressed = false;
        if (wasDragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Ends a press without a click or a drop.</summary>
    private static void Cancel(PointerEventData data)
    {
        data.EligibleForClick = false;
        var pressed = data.PointerPress;
        if (pressed is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(pressed, data, static (h, e) => h.OnPointerUp(e));
        }

        var wasDragging = data.Dragging && data.PointerDrag.Exists();
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.IsPressed = false;
        if (wasDragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || !data.PointerEnter.Exists())
        {
            foreach (var hovered in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute<IPointerExitHandler>(hovered, data, static (h, e) => h.OnPointerExit(e));
            }

            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (data.PointerEnter == target)
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter.Exists())
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t == common.Transform)
                {
                    break;
                }

                ExecuteEvents.Execute<IPointerExitHandler>(t.SceneObject, data, static (h, e) => h.OnPointerExit(e));
                data.Hovered.Remove(t.SceneObject);
            }
        }

        data.PointerEnter = target;
        for (Transform? t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t.SceneObject, data, static (h, e) => h.OnPointerEnter(e));
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!a.Exists() || !b.Exists())
        {
            return null;
        }

        for (Transform? t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }

        return null;
    }
}
