/*
 * Plays one scripted mouse gesture against a button with a child icon and checks which events two
 * relay components, IPointerListener and EventTriggerListener, pass on, in what order and with
 * which object. The constructor builds the canvas in a headless loop; each test attaches a relay,
 * subscribes handlers that append names to a list, calls PlayGesture and compares the list with
 * ExpectedOnce. The coordinates of the gesture, the sizes of the two images and the screen size
 * depend on each other.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Relays;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Relays;

public sealed class PointerRelayTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SceneObject _button;
    private readonly SceneObject _icon;

    public PointerRelayTests()
    {
        Screen.SetSize(800, 600);
        _host = new HeadlessHost();
        EventSystem.For(_host.Loop);
        var canvas = new SceneObject("Canvas", useRectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        // An overlay canvas: screen pixels are canvas units, (400, 300) is its centre.
        _button = Image(canvas, "Button", new Vector2(200f, 200f)).SceneObject;
        // Centred on the button, the icon covers x from 375 to 425 and the button x from 300 to
        // 500. So 400 and 420 hit the icon, 440 and 460 only the button, and 700 neither.
        _icon = Image(_button, "Icon", new Vector2(50f, 50f)).SceneObject;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private static Image Image(SceneObject parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name, useRectTransform: true);
        obj.RectTransform!.SetParent(parent.Transform, worldPositionStays: false);
        obj.RectTransform.SizeDelta = size;
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// One sample per frame: the step after each push lets the event system handle that position
    /// and phase before the next one arrives.
    /// </summary>
    private void Mouse(float x, float y, PointerPhase phase)
    {
        PointerInput.Push(PointerSample.Mouse(new Vector2(x, y), phase));
        _host.Step();
    }

    // Enter, press, a drag past the threshold, release off the object, then a click on the child icon, then leave.
    private void PlayGesture()
    {
        Mouse(420f, 300f, PointerPhase.Hover);
        Mouse(420f, 300f, PointerPhase.Down);
        Mouse(440f, 300f, PointerPhase.Held);
        Mouse(460f, 300f, PointerPhase.Held);
        Mouse(700f, 300f, PointerPhase.Up);
        Mouse(400f, 300f, PointerPhase.Down);
        Mouse(400f, 300f, PointerPhase.Up);
        Mouse(700f, 300f, PointerPhase.Hover);
    }

    /// <summary>
    /// The first hover and press give "enter", "down"; the two held moves give a "drag" each; the
    /// release at 700 gives "exit", "drag", "up" and no click, since it is off the object. The
    /// second press gives "enter", "down", its release "up", "click", and the last hover "exit".
    /// </summary>
    private static readonly string[] ExpectedOnce =
    [
        // Releasing off the object: the pointer leaves it, the last move is a drag step, then the release.
        "enter", "down", "drag", "drag", "exit", "drag", "up", "enter", "down", "up", "click", "exit",
    ];

    [Fact]
    public void IPointerListener_RelaysEachEventWithItsOwnObject_OncePerAddedHandler()
    {
        var first = IPointerListener.Get(_button);
        var second = IPointerListener.Get(_button);
        Assert.Same(first, second);
        Assert.Single(_button.GetComponents<IPointerListener>());

        var seen = new List<string>();
        var objects = new HashSet<SceneObject>();
        // Every call adds its object to a set, so the final comparison with the button alone fails
        // if even one press or click reported the icon.
        IPointerListener.DelegateCallback record = (go, _) => objects.Add(go);
        // Both variables hold the same component, so this loop subscribes each handler twice to
        // one relay; that is why the expected list is doubled.
        foreach (var relay in new[] { first, second })
        {
            relay.OnEnter += (go, _) => seen.Add("enter");
            relay.OnDown += (go, _) => seen.Add("down");
            relay.OnDragging += (go, _) => seen.Add("drag");
            relay.OnUp += (go, _) => seen.Add("up");
            relay.OnClick += (go, _) => seen.Add("click");
            relay.OnExit += (go, _) => seen.Add("exit");
            relay.OnClick += record;
            relay.OnDown += record;
        }

        PlayGesture();
        Assert.Equal(Doubled(ExpectedOnce), seen);
        Assert.Equal([_button], objects);
    }

    [Fact]
    public void EventTriggerListener_RelaysEachEventWithItsOwnObject_EvenWhenAChildWasHit()
    {
        var relay = EventTriggerListener.Get(_button);
        Assert.Same(relay, EventTriggerListener.Get(_button));
        var seen = new List<string>();
        var objects = new HashSet<SceneObject>();
        // Builds a handler that knows its event's name, so a single body records both the order
        // and the object for all six events.
        EventTriggerListener.VoidDelegate1 Named(string name) => (go, e) =>
        {
            seen.Add(name);
            objects.Add(go);
        };
        relay.OnEnter += Named("enter");
        relay.OnDown += Named("down");
        relay.OnDragging += Named("drag");
        relay.OnUp += Named("up");
        relay.OnClick += Named("click");
        relay.OnExit += Named("exit");

        PlayGesture();
        Assert.Equal(ExpectedOnce, seen);
        Assert.Equal([_button], objects);
    }

    [Fact]
    public void EventsWithoutHandlers_DoNothing_AndARemovedHandlerIsNotCalled()
    {
        // The relay sits on the icon this time. Its other events have no subscriber during the
        // gesture, and raising them must not throw; the click handler, added and removed again,
        // must leave the counter at 0.
        var relay = EventTriggerListener.Get(_icon);
        var clicks = 0;
        EventTriggerListener.VoidDelegate1 onClick = (_, _) => clicks++;
        relay.OnClick += onClick;
        relay.OnClick -= onClick;
        PlayGesture();
        Assert.Equal(0, clicks);
    }

    // Each step of the gesture appears twice in a row when every handler was added twice.
    private static List<string> Doubled(string[] once) => [.. once.SelectMany(s => new[] { s, s })];
}
