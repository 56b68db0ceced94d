using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class KeyboardFocusTests : IDisposable
{
    // Two rows of two (the top row a little uneven, as bobbing tiles are) and one control below, in screen pixels.
    private static readonly Vector2[] Grid = [new(100, 500), new(300, 504), new(100, 300), new(300, 300), new(200, 100)];

    private readonly UIScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(-1, Key.Right, 0)]
    [InlineData(-1, Key.Tab, 0)]
    [InlineData(0, Key.Tab, 1)]
    [InlineData(1, Key.Tab, 2)]
    [InlineData(4, Key.Tab, 0)]
    [InlineData(0, Key.ShiftTab, 4)]
    [InlineData(2, Key.ShiftTab, 1)]
    [InlineData(0, Key.Right, 1)]
    [InlineData(0, Key.Down, 2)]
    [InlineData(3, Key.Down, 4)]
    [InlineData(3, Key.Left, 2)]
    [InlineData(1, Key.Up, 1)]
    [InlineData(4, Key.Down, 4)]
    [InlineData(2, Key.Enter, 2)]
    public void FocusOrder_MovesInReadingOrderAndByDirection(int current, Key key, int expected)
    {
        Assert.Equal(expected, FocusOrder.Move(Grid, current, key));
    }

    [Fact]
    public void FocusOrder_ArrowPrefersTheControlInLine_OverANearerOneOffToTheSide()
    {
        // A link above the middle of two buttons, as on the consent dialog: right from the left button is the right one.
        Vector2[] dialog = [new(0f, 112f), new(-190f, 0f), new(190f, 0f)];

        Assert.Equal(2, FocusOrder.Move(dialog, 1, Key.Right));
        Assert.Equal(1, FocusOrder.Move(dialog, 2, Key.Left));
        Assert.Equal(0, FocusOrder.Move(dialog, 1, Key.Up));
    }

    [Fact]
    public void FocusOrder_NoControls_NoFocus()
    {
        Assert.Equal(-1, FocusOrder.Move([], -1, Key.Tab));
    }

    [Fact]
    public void Keys_ReachOnlyTappableControls_SubmitAndCancel()
    {
        var canvas = _scene.Canvas();
        var panel = UIScene.Image(canvas, "Panel", Vector2.Zero, new Vector2(800f, 600f));
        var cancels = panel.SceneObject.AddComponent<CancelRecorder>();
        var clicks = new Dictionary<string, int>();
        Button Make(string name, Vector2 at)
        {
            var button = UIScene.Image(panel, name, at, new Vector2(100f, 60f)).SceneObject.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks[name] = clicks.GetValueOrDefault(name) + 1);
            return button;
        }

        Make("Left", new Vector2(-200f, 100f));
        Make("Right", new Vector2(200f, 100f));
        Make("Off", new Vector2(0f, 100f)).Interactable = false;
        Make("Covered", new Vector2(0f, -150f));
        UIScene.Image(panel, "Cover", new Vector2(0f, -150f), new Vector2(200f, 120f));
        var tapOnly = UIScene.Image(panel, "TapOnly", new Vector2(0f, -250f), new Vector2(80f, 40f)).SceneObject.AddComponent<ClickRecorder>();
        _scene.Step();

        Assert.Equal(["Left", "Right", "TapOnly"], _scene.Events.FocusableControls().Select(c => c.Name).Order());

        Press(Key.Tab);
        Assert.Equal("Left", _scene.Events.Focused?.Name);
        Assert.True(_scene.Events.FocusRing?.ActiveInHierarchy);

        Press(Key.Right, Key.Enter, Key.Space);
        Assert.Equal("Right", _scene.Events.Focused?.Name);
        Assert.Equal(2, clicks.GetValueOrDefault("Right"));
        Assert.Equal(0, clicks.GetValueOrDefault("Left"));

        // A control that only handles taps is clicked as a tap on its middle would click it.
        Press(Key.Tab, Key.Enter);
        Assert.Equal("TapOnly", _scene.Events.Focused?.Name);
        Assert.Equal(1, tapOnly.Clicks);

        Press(Key.Escape);
        Assert.Equal(1, cancels.Count);

        // A control that stops being interactable loses the focus, and the ring goes away.
        Press(Key.ShiftTab);
        var right = _scene.Events.Focused!.GetComponent<Button>()!;
        right.Interactable = false;
        _scene.Step();
        Assert.Null(_scene.Events.Focused);
        Assert.False(_scene.Events.FocusRing?.ActiveInHierarchy);
        Press(Key.Enter);
        Assert.Equal(2, clicks.GetValueOrDefault("Right"));

        // A pointer press hands the focus back to the pointer.
        Press(Key.Tab);
        Assert.NotNull(_scene.Events.Focused);
        _scene.Mouse(10f, 10f, PointerPhase.Down);
        _scene.Step();
        Assert.Null(_scene.Events.Focused);
    }

    [Fact]
    public void Escape_GoesToTheFocusedHierarchy_ElseToTheFrontmostReachableControlsHandler()
    {
        var canvas = _scene.Canvas();
        var page = UIScene.Image(canvas, "Page", Vector2.Zero, new Vector2(800f, 600f));
        var tile = UIScene.Image(page, "Tile", new Vector2(-200f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<Button>();
        var home = UIScene.Image(page, "Home", new Vector2(300f, 250f), new Vector2(60f, 60f)).SceneObject.AddComponent<CancelRecorder>();
        home.SceneObject.AddComponent<Button>();
        var dialog = UIScene.Image(canvas, "Dialog", Vector2.Zero, new Vector2(800f, 600f));
        var dialogCancels = dialog.SceneObject.AddComponent<CancelRecorder>();
        UIScene.Image(dialog, "Ok", Vector2.Zero, new Vector2(100f, 60f)).SceneObject.AddComponent<Button>();
        _scene.Step();

        // The open dialog covers the page: nothing focused, the cancel reaches the dialog and not the covered home button.
        Press(Key.Escape);
        Assert.Equal((1, 0), (dialogCancels.Count, home.Count));

        // With the dialog gone, the home button is in front; a focused control with no handler above it passes it on.
        dialog.SceneObject.SetActive(false);
        _scene.Step();
        _scene.Events.SetFocus(tile.SceneObject);
        Press(Key.Escape);
        Assert.Equal((1, 1), (dialogCancels.Count, home.Count));

        // Nothing takes it: nothing happens.
        home.SceneObject.SetActive(false);
        Press(Key.Escape);
        Assert.Equal((1, 1), (dialogCancels.Count, home.Count));
    }

    private void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            _scene.Events.PushKey(key);
        }

        _scene.Step();
    }

    private sealed class CancelRecorder : Behaviour, ICancelHandler
    {
        public int Count { get; private set; }

        public void OnCancel() => Count++;
    }

    private sealed class ClickRecorder : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }
}
