/*
 * Checks a button that has to be held before it clicks, using mouse samples that pass through a
 * canvas and its raycaster. The constructor centres a 200 × 100 button on an 800 × 600 screen,
 * gives it a fill image for progress and sets a hold time of 3 s. Pointer presses or releases at
 * the centre, the host runs for a while, and the tests compare _clicks with the fill amount.
 */
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Components;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Components;

public sealed class ButtonContinueTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ButtonContinue _button;
    private readonly Image _fill;
    private int _clicks;

    public ButtonContinueTests()
    {
        Screen.SetSize(800, 600);
        _host = new HeadlessHost(0.05f);
        var canvas = new SceneObject("Canvas", useRectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var obj = new SceneObject("Hold", useRectTransform: true);
        obj.RectTransform!.SetParent(canvas.Transform, worldPositionStays: false);
        obj.RectTransform.AnchorMin = obj.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        obj.RectTransform.SizeDelta = new Vector2(200f, 100f);
        obj.AddComponent<Image>();
        var fillObj = new SceneObject("Process", useRectTransform: true);
        fillObj.Transform.SetParent(obj.Transform, worldPositionStays: false);
        _fill = fillObj.AddComponent<Image>();
        // The fill lies over the button as its child, so it must not take the pointer itself.
        _fill.RaycastTarget = false;
        _fill.Type = ImageType.Filled;
        _fill.FillAmount = 0f;
        _button = obj.AddComponent<ButtonContinue>();
        _button.Process = _fill;
        _button.time = 3f;
        _button.onClick.AddListener(() => _clicks++);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Steps one frame after pushing, so the sample has been handled when the caller asserts.
    /// </summary>
    private void Pointer(PointerPhase phase)
    {
        PointerInput.Push(PointerSample.Mouse(new Vector2(400f, 300f), phase));
        _host.Step();
    }

    [Fact]
    public void ReleaseBeforeTheTime_FiresNothing_AndEmptiesTheFill()
    {
        Pointer(PointerPhase.Down);
        _host.RunFor(2f);
        // Two of three seconds give about 0.67, plus a little for the frame that handled the
        // press.
        Assert.InRange(_fill.FillAmount, 0.6f, 0.75f);
        Pointer(PointerPhase.Up);
        Assert.Equal(0f, _fill.FillAmount);
        _host.RunFor(2f);
        Assert.Equal(0, _clicks);
        Assert.Equal(0f, _fill.FillAmount);
    }

    [Fact]
    public void HoldingForTheTime_FiresOnce_EvenWhileStillHeld()
    {
        Pointer(PointerPhase.Down);
        _host.RunFor(3.1f);
        Assert.Equal(1, _clicks);
        Assert.Equal(0f, _fill.FillAmount);
        // Holding for another full period must not click again, and neither must the release that
        // follows.
        _host.RunFor(3f);
        Pointer(PointerPhase.Up);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void NotInteractable_HoldFiresNothing_AndSubmitPresses()
    {
        _button.Interactable = false;
        Pointer(PointerPhase.Down);
        _host.RunFor(3.2f);
        Assert.Equal(0, _clicks);
        Pointer(PointerPhase.Up);

        _button.Interactable = true;
        // Submit clicks at once without a hold; the wait below shows that no second click follows
        // late.
        _button.OnSubmit();
        Assert.Equal(1, _clicks);
        _host.RunFor(0.3f);
        Assert.Equal(1, _clicks);
        _button.Interactable = false;
        _button.OnSubmit();
        Assert.Equal(1, _clicks);
    }
}
