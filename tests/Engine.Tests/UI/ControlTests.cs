/*
 * Drives UI controls through a test scene of 800 by 600 pixels: touches go in, a frame is stepped,
 * and clicks, selection states or laid-out sizes are read back. The tests cover buttons built in
 * code and from a JSON template, size fitting and event dispatch. PlayReceiver is the component
 * that the template's button calls by method name.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UIScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Both phases are queued before a single step, so press and release are handled in one frame.
    /// The default point is the centre of the scene.
    /// </summary>
    private void Tap(float x = 400f, float y = 300f)
    {
        _scene.Touch(0, x, y, PointerPhase.Down);
        _scene.Touch(0, x, y, PointerPhase.Up);
        _scene.Step();
    }

    [Fact]
    public void Button_ClicksOnlyWhileInteractable_AndCanvasGroupsCanSwitchItOff()
    {
        var canvas = _scene.Canvas();
        var panel = UIScene.Rect(canvas, "Panel", Vector2.Zero, new Vector2(400f, 400f));
        var image = UIScene.Image(panel, "Button", Vector2.Zero, new Vector2(100f, 100f));
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Tap();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        button.Interactable = true;
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the parent panel while the button's own flag is true, so the Disabled
        // state below can only come from the ancestor.
        group.Interactable = false;
        Tap();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        group.Interactable = true;
        _scene.Step();
        Tap();
        Assert.Equal(2, clicks);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
    }

    [Fact]
    public void TemplateBuiltPage_SendsTheStoredClickToItsTarget()
    {
        // The button's click is stored as data, a target and a method name. Label comes after Play
        // and overlaps it at the centre, so its raycastTarget is false to let taps through to the
        // button.
        const string json = """
            { "name": "Page", "rect": { "sizeDelta": [800, 600] },
              "components": [ { "$type": "Canvas", "sortingOrder": 3 }, { "$type": "GraphicRaycaster" }, { "$type": "CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1600, 1200] }, { "$type": "Playhouse.Engine.Tests.UI.PlayReceiver" } ],
              "children": [
                { "name": "Play", "rect": { "sizeDelta": [200, 100] },
                  "components": [ { "$type": "Image", "color": [1, 0, 0, 1] },
                                  { "$type": "Button", "onClick": { "calls": [ { "target": { "ref": "" }, "method": "OnClickPlay" } ] } } ] },
                { "name": "Label", "rect": { "sizeDelta": [200, 40] }, "components": [ { "$type": "Text", "text": "Play", "fontSize": 36, "raycastTarget": false } ] } ] }
            """;
        // PlayReceiver lives in the test assembly, which has to be registered before the template
        // can resolve its $type name.
        TypeRegistry.Register(typeof(PlayReceiver).Assembly);
        var root = Template.Parse(json, "page.json").Instantiate();
        var receiver = root.GetComponent<PlayReceiver>()!;
        // The scaler divides the screen by the reference size: 800 / 1600 and 600 / 1200 both give
        // 0.5.
        Assert.Equal(0.5f, root.GetComponent<Canvas>()!.ScaleFactor);

        // The button is 200x100 UI units at the centre: 100x50 pixels on the half-scale canvas.
        Tap(440f, 300f);
        Assert.Equal(1, receiver.Plays);
        // The scaled button reaches 50 pixels from the centre, so 40 to the right hits and 60
        // misses. Without the scaling it would reach 100 and this tap would count.
        Tap(460f, 300f);
        Assert.Equal(1, receiver.Plays);
        Assert.Equal("Play", root.Transform.Find("Label")!.SceneObject.GetComponent<Playhouse.Engine.UI.Text>()!.text);
    }

    [Fact]
    public void ContentSizeFitter_TakesTheLayoutElementsPreferredSize_AndHighestPriorityWins()
    {
        var canvas = _scene.Canvas();
        var image = UIScene.Image(canvas, "Cell", Vector2.Zero, new Vector2(10f, 10f));
        image.Sprite = Playhouse.Engine.Assets.Sprite.Create(UIScene.Texture(64, 32));
        var fitter = image.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        _scene.Step();
        // With no layout element yet, the preferred size comes from the image, which reports its
        // sprite's 64 by 32.
        Assert.Equal(new Vector2(64f, 32f), image.RectTransform.Size);

        var element = image.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 120f;
        element.PreferredHeight = 80f;
        _scene.Step();
        Assert.Equal(new Vector2(120f, 80f), image.RectTransform.Size);

        // Only the vertical axis changes mode: height now follows the minimum of 30, while width
        // stays at the preferred 120.
        fitter.VerticalFit = FitMode.MinSize;
        element.MinHeight = 30f;
        element.IgnoreLayout = false;
        _scene.Step();
        Assert.Equal(new Vector2(120f, 30f), image.RectTransform.Size);

        element.IgnoreLayout = true;
        _scene.Step();
        // The ignored element no longer supplies a size, so the width falls back to the sprite's
        // 64.
        Assert.Equal(64f, image.RectTransform.Size.X);
    }

    [Fact]
    public void UIEvent_ListenerFailure_DoesNotStopTheOthers()
    {
        var e = new UIEvent();
        var ran = new List<int>();
        e.AddListener(() => ran.Add(1));
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran.Add(3));
        // Invoke must contain the second listener's exception: if it escaped, the test would fail
        // here and the third listener would not run.
        e.Invoke();
        Assert.Equal([1, 3], ran);
    }
}

internal sealed class PlayReceiver : Behaviour
{
    public int Plays { get; private set; }

    /// <summary>
    /// The template finds this method by its name as a string, so a rename has to be made in the
    /// JSON as well.
    /// </summary>
    public void OnClickPlay() => Plays++;
}
