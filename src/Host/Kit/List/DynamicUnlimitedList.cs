using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Kit.List;

/// <summary>
/// An endless scrolling strip of equal cells: data indices repeat every <see cref="length"/> items (item number i
/// shows data index i modulo <see cref="length"/>) and only a handful of item views exist, renamed, moved and refilled
/// through <see cref="updateCallBack"/> as the strip moves. Dragging moves it 1:1; a release flings it (optionally
/// snapping to whole cells); <see cref="NavigateTo(int, int, float)"/> tweens it to a data index.
/// </summary>
/// <remarks>
/// Each view is named with the decimal text of its item number. Positions along the axis: p is the content's
/// anchored position, D the cell pitch, B the base offset <see cref="startBirthPos"/>; the item number at the
/// reference place is (p − B) / D when vertical and (B − p) / D when horizontal.
/// </remarks>
public sealed class DynamicUnlimitedList : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float FlingFactor = 20f;
    private const float FlingSpeed = 500f;
    private const float MaxFlingTime = 4f;
    private const float NavigateSpeed = 1000f;
    private const float DefaultMaxTime = 2f;
    private const float ReportDelay = 0.05f;

    /// <summary>Parent of the item views; moved to scroll.</summary>
    public RectTransform? content;

    /// <summary>Template of an item view.</summary>
    public RectTransform? itemPerfabs;

    /// <summary>The scroll axis.</summary>
    public UnlimitedType unlimitedType;

    /// <summary>Direction rule of the navigation tween.</summary>
    public NavigateType navigateType;

    /// <summary>Ease of the navigation tween.</summary>
    public Ease easeType;

    /// <summary>Width and height of a cell.</summary>
    public Vector2 cellSize;

    /// <summary>Gap between cells (x for horizontal, y for vertical).</summary>
    public Vector2 spacing;

    /// <summary>Item number being searched, as decimal text.</summary>
    public string? tempIdxTxt;

    /// <summary>Pointer coordinate along the axis at the latest drag event, in list-local units.</summary>
    public float beginDragPos;

    /// <summary>Pointer coordinate at the drag event before it.</summary>
    public float oldDragPos;

    /// <summary>Base offset B of the content.</summary>
    public float startBirthPos;

    /// <summary>Number of data items.</summary>
    public int length;

    /// <summary>Window index computed in the latest frame.</summary>
    public int newItemIdx;

    /// <summary>Window index the views are laid out for.</summary>
    public int oldItemIdx;

    /// <summary>Item number being placed.</summary>
    public int tempIdx;

    /// <summary>The template and content have been prepared.</summary>
    public bool isInit;

    /// <summary>A pointer is pressed on the list.</summary>
    public bool isPointerDown;

    /// <summary>A drag is in progress.</summary>
    public bool isBeginDrag;

    /// <summary>Snap to whole cells on release.</summary>
    public bool isAlignItems;

    /// <summary>Latest pointer position in the list's local coordinates.</summary>
    public Vector2 posVe2;

    /// <summary>Content position seen by the latest frame.</summary>
    public Vector2 curContentPos;

    /// <summary>The list's own rectangle (the viewport).</summary>
    public RectTransform? thisRect;

    /// <summary>View found by the latest search.</summary>
    public RectTransform? tempRect;

    /// <summary>Fills a view for a data index.</summary>
    public Action<int, RectTransform>? updateCallBack;

    /// <summary>Reports the data index and view at the reference place after a release or navigation; the view is none when absent.</summary>
    public Action<int, RectTransform?>? dragEndCallBack;

    /// <summary>Item numbers that still need a view during a relayout.</summary>
    public List<int> keyList = [];

    /// <summary>All item views, least recently placed first.</summary>
    public List<RectTransform> rectList = [];

    /// <summary>Running scroll tweens of this list.</summary>
    public List<Tween> lTween = [];

    // The frame of the latest drag step: the engine delivers the release frame's movement as a drag step just
    // before the end of the drag, and that movement is what the fling must see.
    private int _lastDragFrame = -1;

    /// <summary>Sets the defaults.</summary>
    public DynamicUnlimitedList()
    {
        unlimitedType = UnlimitedType.Vertical;
        navigateType = NavigateType.Nearby;
        easeType = Ease.OutExpo;
        cellSize = new Vector2(100f, 100f);
        spacing = Vector2.Zero;
    }

    /// <summary>True when the strip scrolls vertically.</summary>
    public bool isVertical => unlimitedType == UnlimitedType.Vertical;

    /// <summary>The cell's extent along the axis.</summary>
    public float curCellSize => isVertical ? cellSize.Y : cellSize.X;

    /// <summary>The gap along the axis.</summary>
    public float curSpacing => isVertical ? spacing.Y : spacing.X;

    /// <summary>The viewport's extent along the axis.</summary>
    public float curItemLength
    {
        get
        {
            var rect = (thisRect ?? SceneObject.RectTransform)?.Rect;
            return rect is null ? 0f : isVertical ? rect.Value.Height : rect.Value.Width;
        }
    }

    /// <summary>The cell pitch D: cell size plus spacing along the axis.</summary>
    public float curItemDis => curCellSize + curSpacing;

    /// <summary>Prepares content and template once; nothing when prepared or when either is missing.</summary>
    public void InitData()
    {
        if (isInit || !content.Exists() || !itemPerfabs.Exists())
        {
            return;
        }

        thisRect = SceneObject.RectTransform;
        if (thisRect is null)
        {
            Playhouse.Engine.Platform.Log.Warning($"DynamicUnlimitedList>> \"{SceneObject.Name}\" has no RectTransform");
            return;
        }

        var rect = thisRect.Rect;
        var d = curItemDis;
        startBirthPos = isVertical ? d - (rect.Height / 2f) : (rect.Width / 2f) - d;

        var topLeft = new Vector2(0f, 1f);
        content.AnchorMin = content.AnchorMax = topLeft;
        itemPerfabs.AnchorMin = itemPerfabs.AnchorMax = topLeft;
        itemPerfabs.LocalPosition = Vector3.Zero;
        itemPerfabs.LocalScale = Vector3.Zero;
        content.SizeDelta = Vector2.Zero;
        content.LocalPosition = Vector3.Zero;
        curContentPos = Vector2.Zero;
        content.AnchoredPosition = isVertical ? new Vector2(0f, startBirthPos) : new Vector2(startBirthPos, 0f);

        var template = itemPerfabs.SceneObject;
        var layout = template.GetComponent<LayoutElement>() ?? template.AddComponent<LayoutElement>();
        layout.PreferredWidth = cellSize.X;
        layout.PreferredHeight = cellSize.Y;
        var fitter = template.GetComponent<ContentSizeFitter>() ?? template.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;

        itemPerfabs.SetParent(content.Parent, worldPositionStays: true);
        template.SetActive(false);
        isInit = true;
    }

    /// <inheritdoc cref="StartInit(int, bool, Action{int, RectTransform}?, Action{int, RectTransform?}?)"/>
    public void StartInit(int _length, Action<int, RectTransform>? _updateCallBack) =>
        StartInit(_length, false, _updateCallBack, null);

    /// <inheritdoc cref="StartInit(int, bool, Action{int, RectTransform}?, Action{int, RectTransform?}?)"/>
    public void StartInit(int _length, bool _isAlignItems, Action<int, RectTransform>? _updateCallBack) =>
        StartInit(_length, _isAlignItems, _updateCallBack, null);

    /// <inheritdoc cref="StartInit(int, bool, Action{int, RectTransform}?, Action{int, RectTransform?}?)"/>
    public void StartInit(int _length, Action<int, RectTransform>? _updateCallBack, Action<int, RectTransform?>? _dragEndCallBack) =>
        StartInit(_length, false, _updateCallBack, _dragEndCallBack);

    /// <summary>
    /// Lays out the views for <paramref name="_length"/> data items from item number −2 on, reusing the content's
    /// existing children and creating the rest from the template. Nothing when the length is 0 or less or the list
    /// cannot be prepared.
    /// </summary>
    public void StartInit(int _length, bool _isAlignItems, Action<int, RectTransform>? _updateCallBack, Action<int, RectTransform?>? _dragEndCallBack)
    {
        InitData();
        if (_length <= 0 || !isInit || !content.Exists() || !itemPerfabs.Exists())
        {
            return;
        }

        newItemIdx = oldItemIdx = 0;
        length = _length;
        isAlignItems = _isAlignItems;
        updateCallBack = _updateCallBack;
        dragEndCallBack = _dragEndCallBack;

        var d = curItemDis;
        var a = curCellSize;
        var n = 0;
        var viewport = curItemLength;
        // A pitch of 0 or less would never fill the viewport.
        while (viewport > a && d > 0f)
        {
            a += d;
            n++;
        }

        rectList.Clear();
        for (var i = -2; i <= n + 2; i++)
        {
            RectTransform view;
            if (i + 2 < content.ChildCount && content.GetChild(i + 2) is RectTransform existing)
            {
                view = existing;
            }
            else
            {
                view = itemPerfabs.SceneObject.Clone(content).RectTransform!;
                view.LocalPosition = Vector3.Zero;
                view.LocalScale = Vector3.One;
            }

            view.SceneObject.Name = Text(i);
            view.SceneObject.SetActive(true);
            view.AnchoredPosition = isVertical
                ? new Vector2(0f, (-cellSize.Y / 2f) - (i * d))
                : new Vector2((i * d) + (cellSize.X / 2f), 0f);
            rectList.Add(view);
            updateCallBack?.Invoke(Ring.Wrap(i), view);
        }

        for (var c = content.ChildCount - 1; c >= n + 5; c--)
        {
            DestroyNow(content.GetChild(c).SceneObject);
        }
    }

    /// <inheritdoc cref="NavigateTo(int, int, float)"/>
    public void NavigateTo(int _lenIdx) => NavigateTo(_lenIdx, 0, DefaultMaxTime);

    /// <inheritdoc cref="NavigateTo(int, int, float)"/>
    public void NavigateTo(int _lenIdx, float _defMaxTime) => NavigateTo(_lenIdx, 0, _defMaxTime);

    /// <inheritdoc cref="NavigateTo(int, int, float)"/>
    public void NavigateTo(int _lenIdx, int _rollerCount) => NavigateTo(_lenIdx, _rollerCount, DefaultMaxTime);

    /// <summary>
    /// Tweens the strip to an item showing data index <paramref name="_lenIdx"/>, by <see cref="navigateType"/>, with
    /// <paramref name="_rollerCount"/> extra whole laps, at 1000 units a second but at most
    /// <paramref name="_defMaxTime"/> seconds (no cap when negative); reports through <see cref="dragEndCallBack"/>
    /// when done. Nothing before preparation, for an index outside 0 … <see cref="length"/> − 1, or when the strip is
    /// already there.
    /// </summary>
    public void NavigateTo(int _lenIdx, int _rollerCount, float _defMaxTime)
    {
        if (!isInit || !content.Exists() || length < 1 || _lenIdx < 0 || _lenIdx >= length)
        {
            return;
        }

        var k = ItemNumber;
        var laps = Ring.Laps(_rollerCount);
        var itemNumber = navigateType switch
        {
            NavigateType.Forward => Ring.Forward(k, _lenIdx) + laps,
            NavigateType.Backward => Ring.Backward(k, _lenIdx) - laps,
            _ => Ring.Nearby(k, _lenIdx, laps),
        };

        var p = AxisPosition;
        var target = startBirthPos + (ToOffset(itemNumber) * curItemDis);
        if (target == p)
        {
            return;
        }

        var duration = MathF.Abs(target - p) / NavigateSpeed;
        if (_defMaxTime >= 0f && duration > _defMaxTime)
        {
            duration = _defMaxTime;
        }

        ShowUpdate(p, target, duration, (v, _) => AxisPosition = v, _ => DragEndCallBack(), easeType);
    }

    /// <summary>The next item number at or after the current place that shows <paramref name="_lenIdx"/>, in content-offset units (negated when horizontal).</summary>
    public float OnForwardFun(int _lenIdx) => ToOffset(Ring.Forward(ItemNumber, _lenIdx));

    /// <summary>The previous item number before the current place that shows <paramref name="_lenIdx"/>, in content-offset units (negated when horizontal).</summary>
    public float OnBackwardFun(int _lenIdx) => ToOffset(Ring.Backward(ItemNumber, _lenIdx));

    /// <summary>The item number showing <paramref name="_lenIdx"/> the shorter way round, with <paramref name="_rollerCount"/> extra laps, in content-offset units (negated when horizontal).</summary>
    public float OnNearbyFun(int _lenIdx, int _rollerCount) => ToOffset(Ring.Nearby(ItemNumber, _lenIdx, Ring.Laps(_rollerCount)));

    /// <summary>
    /// A float tween from <paramref name="_startValue"/> to <paramref name="_endValue"/> over <paramref name="_time"/>
    /// seconds on unscaled time, calling <paramref name="updateValue"/> with every value; kept in <see cref="lTween"/>
    /// until it completes, then <paramref name="_updataComplete"/> runs.
    /// </summary>
    public Tween ShowUpdate(float _startValue, float _endValue, float _time, Action<float, Tween> updateValue, Action<Tween>? _updataComplete, Ease _ease)
    {
        ArgumentNullException.ThrowIfNull(updateValue);
        var current = _startValue;
        Tween? tween = null;
        tween = Tween.To(() => _startValue, v => current = v, _endValue, MathF.Max(0f, _time))
            .SetEase(_ease)
            .SetUpdate(true)
            .SetTarget(this)
            .OnUpdate(() => updateValue(current, tween!))
            .OnComplete(() =>
            {
                lTween.Remove(tween!);
                _updataComplete?.Invoke(tween!);
            });
        lTween.Add(tween);
        return tween;
    }

    /// <summary>Kills every list tween (with <paramref name="_isDestroy"/>) or just <paramref name="_et"/>, without completing.</summary>
    public void RemoveTween(Tween? _et, bool _isDestroy)
    {
        if (lTween.Count == 0)
        {
            return;
        }

        if (_isDestroy)
        {
            var running = lTween.ToArray();
            lTween.Clear();
            foreach (var tween in running)
            {
                tween.Kill();
            }

            return;
        }

        if (_et is not null && lTween.Remove(_et))
        {
            _et.Kill();
        }
    }

    /// <summary>Lays the views out for the window starting at item number <paramref name="_newItemIdx"/> − 2, recycling the views that left it.</summary>
    public void UpdataItemIdx(int _newItemIdx, bool _isVertical)
    {
        keyList.Clear();
        tempIdx = _newItemIdx - 2;
        var count = rectList.Count;
        for (var slot = 0; slot < count; slot++)
        {
            tempIdxTxt = Text(tempIdx);
            tempRect = rectList.Find(r => r.Exists() && r.SceneObject.Name == tempIdxTxt);
            if (tempRect is not null)
            {
                UpdatePosition(tempRect, tempIdx, _isVertical, false);
            }
            else
            {
                keyList.Add(tempIdx);
            }

            tempIdx++;
        }

        foreach (var number in keyList)
        {
            if (rectList.Count > 0)
            {
                UpdatePosition(rectList[0], number, _isVertical, true);
            }
        }
    }

    /// <summary>Places <paramref name="_rect"/> for item number <paramref name="_idx"/> and moves it to the end of <see cref="rectList"/>; with <paramref name="_isUpdatePos"/> it is also renamed and refilled.</summary>
    public void UpdatePosition(RectTransform _rect, int _idx, bool _isVertical, bool _isUpdatePos)
    {
        ArgumentNullException.ThrowIfNull(_rect);
        rectList.Remove(_rect);
        rectList.Add(_rect);
        var d = curItemDis;
        var pos = _rect.AnchoredPosition;
        _rect.AnchoredPosition = _isVertical
            ? pos with { Y = (-_idx * d) - (cellSize.Y / 2f) }
            : pos with { X = (_idx * d) + (cellSize.X / 2f) };
        if (_isUpdatePos)
        {
            _rect.SceneObject.Name = Text(_idx);
            updateCallBack?.Invoke(Ring.Wrap(_idx), _rect);
        }
    }

    /// <summary>Reads the primary pointer in the list's local coordinates into <see cref="posVe2"/>; false when it does not convert.</summary>
    public bool isDragSuccess(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!thisRect.Exists())
        {
            return false;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(thisRect, PointerInput.Position, eventData.PressEventCamera, out var local))
        {
            return false;
        }

        posVe2 = local;
        return true;
    }

    /// <summary>The release fling: 20 times the pointer's last movement, snapped to whole cells with <see cref="isAlignItems"/>.</summary>
    public void DragEndMove()
    {
        if (!content.Exists())
        {
            return;
        }

        var f = (beginDragPos - oldDragPos) * FlingFactor;
        var p = AxisPosition;
        var target = p + f;
        if (isAlignItems)
        {
            var d = curItemDis;
            target = startBirthPos + (ListRing.Nearest((p + f - startBirthPos) / d) * d);
        }

        if (target == p)
        {
            DragEndCallBack();
            return;
        }

        var duration = MathF.Min(MathF.Abs(f) / FlingSpeed, MaxFlingTime);
        ShowUpdate(p, target, duration, (v, _) => AxisPosition = v, _ => DragEndCallBack(), Ease.OutExpo);
    }

    /// <summary>Schedules the release report 0.05 s later.</summary>
    public void DragEndCallBack() => Invoke(nameof(UpdateDragEndCallBack), ReportDelay);

    /// <summary>Reports the data index and view at the reference place through <see cref="dragEndCallBack"/>.</summary>
    public void UpdateDragEndCallBack()
    {
        var callback = dragEndCallBack;
        if (callback is null || (callback.Target is EngineObject receiver && !receiver.Exists()) || !content.Exists())
        {
            return;
        }

        var k = ListRing.Nearest(ItemNumber);
        var view = content.Find(Text(k)) as RectTransform;
        callback(Ring.Wrap(k), view);
    }

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        if (isInit)
        {
            isPointerDown = true;
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        if (isInit)
        {
            isPointerDown = false;
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isInit || !isPointerDown)
        {
            return;
        }

        isBeginDrag = true;
        if (isDragSuccess(eventData))
        {
            beginDragPos = oldDragPos = Axis(posVe2);
        }
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!isInit || !isPointerDown || !isBeginDrag || !content.Exists() || !isDragSuccess(eventData))
        {
            return;
        }

        RemoveTween(null, true);
        var coordinate = Axis(posVe2);
        oldDragPos = beginDragPos;
        AxisPosition += coordinate - beginDragPos;
        beginDragPos = coordinate;
        _lastDragFrame = Playhouse.Engine.Loop.Time.frameCount;
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isInit)
        {
            return;
        }

        isBeginDrag = false;
        if (!isDragSuccess(eventData))
        {
            return;
        }

        var coordinate = Axis(posVe2);
        if (_lastDragFrame != Playhouse.Engine.Loop.Time.frameCount || coordinate != beginDragPos)
        {
            oldDragPos = beginDragPos;
            beginDragPos = coordinate;
        }

        DragEndMove();
    }

    /// <inheritdoc />
    protected override void OnCreate() => InitData();

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        // Late, so that drags, fling tweens and navigation of this frame are laid out before it is drawn.
        if (!content.Exists() || rectList.Count == 0)
        {
            return;
        }

        var pos = content.AnchoredPosition;
        if ((pos - curContentPos).LengthSquared() < 1e-10f)
        {
            return;
        }

        var d = curItemDis;
        if (d > 0f)
        {
            newItemIdx = isVertical ? ListRing.Nearest(pos.Y / d) : -ListRing.Nearest(pos.X / d);
            if (newItemIdx != oldItemIdx)
            {
                UpdataItemIdx(newItemIdx, isVertical);
                oldItemIdx = newItemIdx;
            }
        }

        curContentPos = pos;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        updateCallBack = null;
        dragEndCallBack = null;
        content = null;
        itemPerfabs = null;
        thisRect = null;
        tempRect = null;
        var running = lTween.ToArray();
        lTween.Clear();
        foreach (var tween in running)
        {
            tween.Kill();
        }

        keyList.Clear();
    }

    private float AxisPosition
    {
        get => content is null ? 0f : Axis(content.AnchoredPosition);
        set
        {
            if (content.Exists())
            {
                content.AnchoredPosition = isVertical ? content.AnchoredPosition with { Y = value } : content.AnchoredPosition with { X = value };
            }
        }
    }

    // The item number k at the reference place, from the current content position.
    private float ItemNumber
    {
        get
        {
            var d = curItemDis;
            if (d == 0f)
            {
                return 0f;
            }

            var p = AxisPosition;
            return isVertical ? (p - startBirthPos) / d : (startBirthPos - p) / d;
        }
    }

    private ListRing Ring => new(length);

    private float Axis(Vector2 v) => isVertical ? v.Y : v.X;

    private float ToOffset(float k) => isVertical ? k : -k;

    private static string Text(int i) => i.ToString(CultureInfo.InvariantCulture);
}
