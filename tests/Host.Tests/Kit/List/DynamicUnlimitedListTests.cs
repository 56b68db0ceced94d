/*
 * Drives DynamicUnlimitedList inside a headless engine and checks its layout, dragging, flinging,
 * snapping and navigation. Each test calls Build to make a canvas, viewport, content and template,
 * then moves the list with pointer samples, Place or NavigateTo. Results are read from the content
 * position, the view names and the two records that the callbacks fill. A view's name is its
 * unbounded item number, while the callbacks receive that number wrapped into the list's length.
 * Drags, tweens and settle reports advance as the host steps, so a test must step or run the host
 * before it looks for them.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.List;
using Xunit;

namespace Playhouse.Host.Tests.Kit.List;

public sealed class DynamicUnlimitedListTests : IDisposable
{
    // Viewport 1000 high (or wide), cells 100, spacing 10: pitch 110.
    private const float D = 110f;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Maps a view's name to the index last filled into it; names of recycled views stay as old
    /// keys, so a lookup does not prove the view still exists.
    /// </summary>
    private readonly Dictionary<string, int> _filled = [];
    /// <summary>
    /// Collects the calls of the second callback in order, so tests can check both that a report
    /// came and that it came just once.
    /// </summary>
    private readonly List<(int Index, RectTransform? View)> _reports = [];

    public DynamicUnlimitedListTests()
    {
        Screen.SetSize(1000, 1200);
        _host = new HeadlessHost(1f / 50f);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Builds the hierarchy by hand and starts the list without stepping the host, so a test can
    /// see the state before the first frame. The viewport is 1000 long on the scrolling axis, which
    /// sets startBirthPos to 500 - 110 = 390 from zero: negative when vertical, positive when
    /// horizontal.
    /// </summary>
    private DynamicUnlimitedList Build(int length, bool vertical = true, bool align = false)
    {
        var canvasObj = new SceneObject("Canvas", useRectTransform: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var listObj = new SceneObject("List", useRectTransform: true);
        var viewport = listObj.RectTransform!;
        viewport.SetParent(canvasObj.Transform, worldPositionStays: false);
        viewport.AnchorMin = viewport.AnchorMax = new Vector2(0.5f, 0.5f);
        viewport.SizeDelta = vertical ? new Vector2(400f, 1000f) : new Vector2(1000f, 400f);
        listObj.AddComponent<Image>();
        var content = new SceneObject("Content", useRectTransform: true).RectTransform!;
        content.SetParent(viewport, worldPositionStays: false);
        var template = new SceneObject("Item", useRectTransform: true).RectTransform!;
        template.SetParent(content, worldPositionStays: false);
        // Keeps the item picture out of raycasts, so the pointer meets the Image on the list
        // object, which has to receive the drag.
        template.SceneObject.AddComponent<Image>().RaycastTarget = false;

        var list = listObj.AddComponent<DynamicUnlimitedList>();
        list.unlimitedType = vertical ? UnlimitedType.Vertical : UnlimitedType.Horizontal;
        list.spacing = new Vector2(10f, 10f);
        list.content = content;
        list.itemPerfabs = template;
        list.StartInit(length, align, (i, view) => _filled[view.SceneObject.Name] = i, (i, view) => _reports.Add((i, view)));
        return list;
    }

    /// <summary>
    /// Sorts the numbers because recycling may leave the children in any order. Parsing also
    /// requires that content holds nothing but views: the template's own name, "Item", would throw.
    /// </summary>
    private static int[] Names(DynamicUnlimitedList list) =>
        [.. list.content!.GetChildren().Select(c => int.Parse(c.SceneObject.Name, System.Globalization.CultureInfo.InvariantCulture)).Order()];

    private static float P(DynamicUnlimitedList list) => list.isVertical ? list.content!.AnchoredPosition.Y : list.content!.AnchoredPosition.X;

    /// <summary>
    /// Turns an item number into a content position. Vertical positions grow with it and horizontal
    /// ones fall: 3.5 gives -390 + 385 = -5 vertically and 390 - 385 = 5 horizontally.
    /// </summary>
    private static void Place(DynamicUnlimitedList list, float itemNumber)
    {
        var p = list.isVertical ? list.startBirthPos + (itemNumber * D) : list.startBirthPos - (itemNumber * D);
        list.content!.AnchoredPosition = list.isVertical ? new Vector2(0f, p) : new Vector2(p, 0f);
    }

    /// <summary>
    /// Steps one frame per sample, so each sample is handled as a separate movement. The start
    /// point used by the tests, (500, 600), is the middle of the 1000 by 1200 screen, where the
    /// viewport is centred.
    /// </summary>
    private void Mouse(float y, PointerPhase phase)
    {
        PointerInput.Push(PointerSample.Mouse(new Vector2(500f, y), phase));
        _host.Step();
    }

    /// <summary>
    /// StartInit alone names the views -2 to 11; the first frame shifts the window to -6 to 7,
    /// giving views on both sides of item 0. Negative numbers wrap from the end: with three items,
    /// -1 fills index 2 and -6 fills index 0.
    /// </summary>
    [Fact]
    public void Start_MakesFourteenViews_AndTheFirstFrameLaysOutTheWindowAroundTheBase()
    {
        var list = Build(3);
        Assert.Equal(-390f, list.startBirthPos);
        Assert.Equal(14, list.rectList.Count);
        Assert.Equal(Enumerable.Range(-2, 14), Names(list));
        Assert.False(list.itemPerfabs!.SceneObject.ActiveSelf);
        Assert.Same(list.content!.Parent, list.itemPerfabs.Parent);

        _host.Step();
        Assert.Equal(Enumerable.Range(-6, 14), Names(list));
        foreach (var view in list.rectList)
        {
            var i = int.Parse(view.SceneObject.Name, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(-50f - (i * D), view.AnchoredPosition.Y, 3);
            Assert.Equal(((i % 3) + 3) % 3, _filled[view.SceneObject.Name]);
        }

        Assert.Equal(2, _filled["-1"]);
        Assert.Equal(0, _filled["-6"]);
    }

    /// <summary>
    /// The move to 620 only starts the drag, so the distance counts from there: 840 - 620 = 220, or
    /// two cells. The window therefore shifts from -6..7 to -4..9 with the same 14 views, and the
    /// settled index is 2.
    /// </summary>
    [Fact]
    public void Dragging_MovesTheContentOneToOne_RecyclesViews_AndReportsAfterRelease()
    {
        var list = Build(3);
        _host.Step();
        Mouse(600f, PointerPhase.Down);
        Mouse(620f, PointerPhase.Held); // past the drag threshold: the drag begins here
        Mouse(730f, PointerPhase.Held);
        Mouse(840f, PointerPhase.Held);
        Assert.Equal(-390f + 220f, P(list), 3);
        Assert.Equal(Enumerable.Range(-4, 14), Names(list));
        Assert.Equal(14, list.content!.ChildCount);
        Assert.Equal(2, _filled["8"]);
        Assert.Equal(0, _filled["9"]);

        Mouse(840f, PointerPhase.Up); // no movement since the last drag step: no fling
        Assert.Empty(list.lTween);
        Assert.Empty(_reports);
        _host.RunFor(0.1f);
        var report = Assert.Single(_reports);
        Assert.Equal(2, report.Index);
        Assert.Equal("2", report.View!.SceneObject.Name);
    }

    /// <summary>
    /// The release sample itself carries the last movement. A step of 50 flings 1000 units in 2 s;
    /// a step of 150 flings 3000, which would need 6 s at that pace and is held to 4 s. The checks
    /// just before and after the end show that the report waits for the tween.
    /// </summary>
    [Theory]
    [InlineData(50f, 2f)]
    [InlineData(150f, 4f)]
    public void Release_FlingsTwentyTimesTheLastMovement_ForAtMostFourSeconds(float lastStep, float seconds)
    {
        var list = Build(3);
        _host.Step();
        Mouse(600f, PointerPhase.Down);
        Mouse(620f, PointerPhase.Held);
        var before = P(list);
        Mouse(620f + lastStep, PointerPhase.Up);
        var start = before + lastStep;
        var target = start + (lastStep * 20f);
        var tween = Assert.Single(list.lTween);
        Assert.Equal(seconds, tween.Duration, 3);
        _host.RunFor(seconds - 0.1f);
        Assert.NotEqual(target, P(list), 1);
        Assert.Empty(_reports);
        _host.RunFor(0.2f);
        Assert.Equal(target, P(list), 2);
        _host.RunFor(0.1f);
        Assert.Single(_reports);
    }

    /// <summary>
    /// The first drag covers 660 - 620 = 40 units, 0.36 of a cell, and snaps back to item 0. The
    /// second starts from there and covers 80 units, 0.73 of a cell, so it goes on to item 1.
    /// </summary>
    [Fact]
    public void ReleaseWithAlignment_SnapsToTheNearestWholeCell()
    {
        var list = Build(5, align: true);
        _host.Step();
        Mouse(600f, PointerPhase.Down);
        Mouse(620f, PointerPhase.Held);
        Mouse(660f, PointerPhase.Held);
        Mouse(660f, PointerPhase.Up); // f = 0: only the snap
        _host.RunFor(0.2f);
        Assert.Equal(list.startBirthPos, P(list), 3); // 40 units is nearer to cell 0 than to cell 1
        Assert.Equal(0, Assert.Single(_reports).Index);

        Mouse(600f, PointerPhase.Down);
        Mouse(620f, PointerPhase.Held);
        Mouse(700f, PointerPhase.Held);
        Mouse(700f, PointerPhase.Up);
        _host.RunFor(0.2f);
        Assert.Equal(list.startBirthPos + D, P(list), 3);
        Assert.Equal(1, _reports[^1].Index);
    }

    /// <summary>
    /// Expected values are unbounded item numbers for ten items. From 3.5, Forward to index 2 must
    /// pass the end and gives 12, while Nearby to 9 picks -1 (4.5 cells away) over 9 (5.5 away).
    /// Standing exactly on an index can still mean a whole lap: from 3, Backward to 3 gives -7.
    /// </summary>
    [Theory]
    [InlineData(3.5f, NavigateType.Forward, 2, 12f)]
    [InlineData(3.5f, NavigateType.Backward, 5, -5f)]
    [InlineData(3.5f, NavigateType.Nearby, 9, -1f)]
    [InlineData(3f, NavigateType.Nearby, 3, -7f)]
    [InlineData(3f, NavigateType.Backward, 3, -7f)]
    [InlineData(10f, NavigateType.Forward, 0, 20f)]
    [InlineData(-3.5f, NavigateType.Forward, 2, 2f)]
    [InlineData(-3.5f, NavigateType.Forward, 8, -2f)]
    [InlineData(-3.5f, NavigateType.Backward, 8, -12f)]
    [InlineData(-3.5f, NavigateType.Backward, 2, -8f)]
    [InlineData(-3.5f, NavigateType.Forward, 0, 0f)]
    [InlineData(-3.5f, NavigateType.Backward, 0, -10f)]
    [InlineData(-10f, NavigateType.Backward, 0, -20f)]
    [InlineData(0f, NavigateType.Backward, 4, -6f)]
    [InlineData(1.2f, NavigateType.Nearby, 9, -1f)]
    [InlineData(1.2f, NavigateType.Nearby, 3, 3f)]
    public void DirectionRules_GiveTheTargetItemNumber(float at, NavigateType rule, int index, float expected)
    {
        foreach (var vertical in new[] { true, false })
        {
            var list = Build(10, vertical);
            Place(list, at);
            var offset = rule switch
            {
                NavigateType.Forward => list.OnForwardFun(index),
                NavigateType.Backward => list.OnBackwardFun(index),
                _ => list.OnNearbyFun(index, 0),
            };
            // The horizontal content moves the other way, so the same target comes back with its
            // sign turned.
            Assert.Equal(vertical ? expected : -expected, offset, 3);
        }
    }

    [Fact]
    public void NavigateTo_TweensToTheTarget_AddsLaps_CapsTheTime_AndReports()
    {
        var list = Build(10);
        list.navigateType = NavigateType.Forward;
        Place(list, 3f);
        list.NavigateTo(3); // already there
        Assert.Empty(list.lTween);
        _host.RunFor(0.2f);
        Assert.Empty(_reports);

        // An int as second argument selects the overload that counts laps: Forward from 3 reaches
        // 5, and two laps of ten make 25.
        list.NavigateTo(5, 2); // two extra laps: item 25, 22 cells away
        var tween = Assert.Single(list.lTween);
        Assert.Equal(2f, tween.Duration, 3); // 2420 units at 1000 a second, capped at 2 s
        _host.RunFor(2.2f);
        Assert.Equal(list.startBirthPos + (25f * D), P(list), 2);
        Assert.Empty(list.lTween);
        var report = Assert.Single(_reports);
        Assert.Equal(5, report.Index);
        Assert.Equal("25", report.View!.SceneObject.Name);

        list.NavigateTo(6, 5f); // a float caps the time only: 110 units take 0.11 s
        Assert.Equal(0.11f, Assert.Single(list.lTween).Duration, 3);

        // Indices run from 0 to 9, so both calls are refused and the tween already running stays
        // the only one.
        list.NavigateTo(10);
        list.NavigateTo(-1);
        Assert.Single(list.lTween);
    }

    /// <summary>
    /// NavigateTo(0) finds the content already at item 0 and makes no tween. The later drag has to
    /// remove the running tween, or both would move the content at once.
    /// </summary>
    [Fact]
    public void NavigateNearby_FromTheStart_ToIndexZero_DoesNothing_AndADragKillsARunningTween()
    {
        var list = Build(10);
        _host.Step();
        list.NavigateTo(0);
        Assert.Empty(list.lTween);

        list.NavigateTo(4);
        Assert.Single(list.lTween);
        Mouse(600f, PointerPhase.Down);
        Mouse(620f, PointerPhase.Held);
        Mouse(630f, PointerPhase.Held);
        Assert.Empty(list.lTween);
    }

    [Fact]
    public void HorizontalList_PlacesItemsLeftToRight_AndDraggingLeftShowsLaterItems()
    {
        var list = Build(4, vertical: false);
        Assert.Equal(500f - D, list.startBirthPos);
        // The view is already placed before any frame has run: its centre is three pitches plus
        // half a cell along, at 380.
        var view = list.rectList.Single(r => r.SceneObject.Name == "3");
        Assert.Equal((3 * D) + 50f, view.AnchoredPosition.X, 3);

        PointerInput.Push(PointerSample.Mouse(new Vector2(500f, 600f), PointerPhase.Down));
        _host.Step();
        foreach (var x in new[] { 480f, 260f })
        {
            PointerInput.Push(PointerSample.Mouse(new Vector2(x, 600f), PointerPhase.Held));
            _host.Step();
        }

        PointerInput.Push(PointerSample.Mouse(new Vector2(260f, 600f), PointerPhase.Up));
        _host.RunFor(0.2f);
        Assert.Equal(list.startBirthPos - 220f, P(list), 3);
        Assert.Equal(2, Assert.Single(_reports).Index);
    }

    /// <summary>
    /// Calls StartInit again on a live list. The throwing callback proves that length 0 returns
    /// before any view is filled, and the old length of 3 remains.
    /// </summary>
    [Fact]
    public void RestartWithFewerViews_ReusesAndRemovesTheSurplus_AndZeroLengthChangesNothing()
    {
        var list = Build(3);
        var first = list.rectList[0];
        list.StartInit(0, (_, _) => throw new InvalidOperationException("not called"));
        Assert.Equal(3, list.length);

        // Halving the viewport leaves room for four whole pitches (500 / 110), and the views drop
        // from 14 to 9. Name -2 now wraps to 5 in a list of seven, which shows that the kept views
        // were filled again.
        list.content!.Parent!.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400f, 500f);
        list.StartInit(7, (i, v) => _filled[v.SceneObject.Name] = i);
        Assert.Equal(9, list.rectList.Count); // n = 4
        Assert.Equal(9, list.content.ChildCount);
        Assert.Same(first, list.rectList[0]);
        Assert.Equal(5, _filled["-2"]);
    }

    /// <summary>
    /// The tween is fetched first because destruction empties lTween, and it must be inactive
    /// afterwards so that it cannot go on moving the content of a destroyed list.
    /// </summary>
    [Fact]
    public void Destroying_KillsTheTweens_AndDropsTheCallbacks()
    {
        var list = Build(10);
        list.NavigateTo(5);
        var tween = list.lTween[0];
        EngineObject.DestroyNow(list);
        Assert.False(tween.IsActive);
        Assert.Empty(list.lTween);
        Assert.Null(list.updateCallBack);
        Assert.Null(list.content);
    }
}
