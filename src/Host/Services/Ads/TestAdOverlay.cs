using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Services.Ads;

/// <summary>
/// The full-screen overlay of a shown test ad: a canvas above everything else, the creative (a click on it is the
/// ad's click) and a close control in the top-right corner. Closing destroys the overlay and tells its ad. Escape
/// (or the pad's back button) presses the close control, as a tap on it would.
/// </summary>
public sealed class TestAdOverlay : Behaviour, ICancelHandler
{
    /// <summary>Sorting order of the overlay's canvas, above any page or popup of the app.</summary>
    public const int SortingOrder = 32000;

    private Action? _clicked;
    private Action? _closed;
    private bool _done;

    /// <summary>The overlay's canvas.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The creative; clicking it counts as a click on the ad.</summary>
    public Button? CreativeButton { get; private set; }

    /// <summary>The close control.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>True once the overlay was closed.</summary>
    public bool IsClosed => _done;

    /// <summary>Creates an overlay showing <paramref name="creative"/> on a new kept scene object.</summary>
    public static TestAdOverlay Open(string name, Sprite creative, Sprite close, Action clicked, Action closed)
    {
        var root = new SceneObject("[TestAdOverlay] " + name, useRectTransform: true);
        root.KeepAcrossScenes();
        var overlay = root.AddComponent<TestAdOverlay>();
        overlay._clicked = clicked;
        overlay._closed = closed;

        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        overlay.Canvas = canvas;

        // The backdrop takes every touch, so nothing under the ad reacts while it is on screen.
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0f, 0f, 0f, 0.92f);

        var picture = Child(root, "Creative");
        picture.RectTransform!.AnchorMin = new Vector2(0.05f, 0.05f);
        picture.RectTransform.AnchorMax = new Vector2(0.95f, 0.95f);
        picture.RectTransform.SizeDelta = Vector2.Zero;
        var image = picture.AddComponent<Image>();
        image.Sprite = creative;
        image.PreserveAspect = true;
        overlay.CreativeButton = picture.AddComponent<Button>();
        overlay.CreativeButton.TargetGraphic = image;
        overlay.CreativeButton.OnClick.AddListener(overlay.Click);

        var closeObject = Child(root, "Close");
        var rect = closeObject.RectTransform!;
        rect.AnchorMin = Vector2.One;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.AnchoredPosition = new Vector2(-24f, -24f);
        rect.SizeDelta = new Vector2(96f, 96f);
        var glyph = closeObject.AddComponent<Image>();
        glyph.Sprite = close;
        overlay.CloseButton = closeObject.AddComponent<Button>();
        overlay.CloseButton.TargetGraphic = glyph;
        overlay.CloseButton.OnClick.AddListener(overlay.Close);
        return overlay;
    }

    /// <summary>Counts a click on the ad; the overlay stays.</summary>
    public void Click()
    {
        if (!_done)
        {
            _clicked?.Invoke();
        }
    }

    /// <summary>Closes the overlay and tells the ad, once.</summary>
    public void Close()
    {
        if (_done)
        {
            return;
        }

        Dismiss();
        _closed?.Invoke();
    }

    /// <summary>Presses the close control: the same listeners, in the same order, as a tap on it.</summary>
    public void OnCancel()
    {
        if (CloseButton.Exists())
        {
            CloseButton!.OnSubmit();
        }
    }

    /// <summary>Removes the overlay without telling anyone (the ad was destroyed).</summary>
    public void Dismiss()
    {
        _done = true;
        if (IsAlive)
        {
            Destroy(SceneObject);
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, useRectTransform: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.RectTransform!.Stretch();
        return child;
    }
}
