/*
 * Runs the shipped overlay on a 1600 by 900 screen at 60 frames a second and checks what the UI
 * system really draws. Tests reach the overlay through Manager, pick the visible tip with OnScreen
 * and read the text of the last frame with DrawnTexts. Input and fades advance only when the host
 * steps, so a step or RunFor comes between an action and the check of its drawn result. Dispose
 * destroys the managers it finds before it releases the host, so that the next test gets a new
 * overlay.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Playhouse.Host.Services.Diagnostics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Diagnostics;

/// <summary>The built-in "enentTip" overlay, as shipped, in a headless loop: drawn text, fade and taps.</summary>
public sealed class EventTipOverlayTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new(Frame);
    private readonly UISystem _ui;

    public EventTipOverlayTests()
    {
        TypeRegistry.Register(typeof(EventTipManager).Assembly);
        Screen.SetSize(1600, 900);
        _ui = UISystem.For(_host.Loop);
        EventSystem.For(_host.Loop);
    }

    public void Dispose()
    {
        // Instance keeps its overlay across scenes, so it is removed by hand, inactive ones
        // included.
        foreach (var manager in SceneObject.FindAll<EventTipManager>(includeInactive: true))
        {
            SceneObject.DestroyNow(manager.SceneObject);
        }

        _host.Dispose();
    }

    /// <summary>
    /// Throws with a clear message instead of handing null to the tests when the overlay can't be
    /// built.
    /// </summary>
    private static EventTipManager Manager => EventTipManager.Instance ?? throw new InvalidOperationException("the built-in overlay is missing");

    private List<string> DrawnTexts() => [.. _ui.LastFrame.TextRuns.Select(r => r.Value)];

    private CanvasGroup Group(SceneObject tip) => tip.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// Takes the last child of the container, so it needs at least one tip: on an empty container
    /// the index would be -1. Read it again after a tap, because the last child has changed.
    /// </summary>
    private SceneObject OnScreen() => Manager.container!.Transform.GetChild(Manager.container.Transform.ChildCount - 1).SceneObject;

    private void TapAt(Vector2 screen)
    {
        // Press and release are queued together at the same point, so the single step below
        // handles the whole tap.
        PointerInput.Push(PointerSample.Mouse(screen, PointerPhase.Down));
        PointerInput.Push(PointerSample.Mouse(screen, PointerPhase.Up));
        _host.Step();
    }

    private static Vector2 ScreenCentre(SceneObject obj)
    {
        // Half the sum of two opposite corners is the centre: corners at (0, 0) and (10, 20) would
        // give (5, 10).
        var corners = obj.RectTransform!.GetWorldCorners();
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
    }

    [Fact]
    public void TheOverlay_IsBuiltIn_OnACanvasOverEverything_InTheAppFont()
    {
        var manager = Manager;

        var canvas = manager.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.True(canvas.SortingOrder >= 30000, $"sorting order {canvas.SortingOrder}");
        Assert.Equal("container", manager.container!.Name);
        Assert.Equal("enentTip_tip", Path.GetFileName(manager.tipTemplate!.Name));

        manager.CreateTip("Event:lets_play_clicked");
        var info = OnScreen().Transform.Find("info")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("PlayhouseSans-Regular", Path.GetFileName(info.Font!.Name));
    }

    [Fact]
    public void ATip_IsDrawnWithItsText_FadesIn_AndStaysUntilTapped()
    {
        const string text = "Event:moregame_clicked (icon:a.png) (store_id:com.x)";
        Manager.CreateTip(text);
        var tip = OnScreen();

        _host.Step();
        // The text may be drawn as several runs, one per line, so they are joined before the
        // comparison.
        Assert.Contains(text, string.Join(" ", DrawnTexts()));
        // After a single frame the fade must have started but not got past half, which rules out a
        // tip that appears at once.
        Assert.InRange(Group(tip).Alpha, 0.01f, 0.5f);

        _host.RunFor(0.3f);
        Assert.Equal(1f, Group(tip).Alpha);

        // Drawn over its panel, and the letters fit the box the manager sized: no wider, no more lines than segments.
        Assert.NotNull(_ui.LastFrame.Find(tip.Transform.Find("panel")!.SceneObject));
        var label = tip.Transform.Find("info")!.SceneObject.GetComponent<Text>()!;
        // The label breaks the text into lines, so trimming them and joining them with spaces must
        // give back the whole text, with nothing cut off.
        Assert.Equal(text, string.Join(" ", label.Lines.Select(l => l.Value.Trim())));
        Assert.InRange(label.Lines.Count, 1, 3);
        // The longest segment is "Event:moregame_clicked " with 23 characters, hence the limit of
        // 23 * 16 = 368.
        Assert.All(label.Lines, l => Assert.True(l.Box.Width <= 23 * 16, $"line \"{l.Value}\" is {l.Box.Width} wide"));

        // Five more seconds without input show that no timer closes the tip.
        _host.RunFor(5f);
        Assert.True(tip.Exists());
        Assert.Contains(text, string.Join(" ", DrawnTexts()));
    }

    [Fact]
    public void ATap_DismissesTheTipOnScreen_AndTheNextFadesIn()
    {
        Manager.CreateTip("Event:first");
        Manager.CreateTip("Event:second");
        _host.RunFor(0.5f);
        var first = OnScreen();
        // The second tip is already queued but inactive, so only the first is drawn.
        Assert.Equal(["Event:first"], DrawnTexts());

        // A tap beside the tip reaches nothing.
        TapAt(new Vector2(20, 20));
        Assert.True(first.Exists());

        TapAt(ScreenCentre(first));
        // One step more than the tap itself needs, so that the next tip has been drawn before the
        // checks.
        _host.Step();

        Assert.False(first.Exists());
        var second = OnScreen();
        Assert.Equal("2", second.Name);
        Assert.True(second.ActiveSelf);
        // Zero is allowed here, since the fade of the second tip may only just have begun.
        Assert.InRange(Group(second).Alpha, 0f, 0.5f);
        Assert.Equal(["Event:second"], DrawnTexts());

        _host.RunFor(0.3f);
        Assert.Equal(1f, Group(second).Alpha);
        TapAt(ScreenCentre(second));
        _host.Step();
        Assert.Equal(0, Manager.PendingCount);
        Assert.Empty(DrawnTexts());
    }

    [Fact]
    public void TappingMidFade_StopsTheFade_WithTheTip()
    {
        Manager.CreateTip("Event:a");
        Manager.CreateTip("Event:b");
        // Three steps are 0.05 s, well short of the 0.3 s within which the fades in these tests
        // must be complete.
        _host.Step(3);
        var first = OnScreen();
        // Fetched before the tap, because the group is destroyed together with its tip.
        var group = Group(first);

        Manager.ClickTip();

        Assert.False(first.Exists());
        var second = OnScreen();
        // Runs beyond the time the first fade would have needed, so a tween left behind would get
        // its chance to touch the destroyed group.
        _host.RunFor(0.3f);
        Assert.Equal(1f, Group(second).Alpha);
        Assert.Equal(["Event:b"], DrawnTexts());
        Assert.False(group.IsAlive);
    }
}
