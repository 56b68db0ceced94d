using System.Collections;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// A toast on the desktop: a rounded line of text near the bottom of the window, above everything else, that
/// fades away after its time (2 s short, 3.5 s long). A new toast replaces the one on screen. Taps go through it.
/// </summary>
public sealed class ToastOverlay : Behaviour
{
    /// <summary>Name of the toast's scene object.</summary>
    public const string ObjectName = "[Toast]";

    /// <summary>Sorting order of its canvas: above pages, popups and ads.</summary>
    public const int SortingOrder = 32500;

    /// <summary>The line shown.</summary>
    public Text? Label { get; private set; }

    /// <summary>Seconds the toast stays before it fades.</summary>
    public float Seconds { get; private set; }

    /// <summary>Shows <paramref name="text"/>, replacing a toast still on screen.</summary>
    public static ToastOverlay Show(string text, ToastLength length, FontAsset? font)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (SceneObject.Find(ObjectName) is { } previous)
        {
            Destroy(previous);
        }

        var root = new SceneObject(ObjectName, useRectTransform: true);
        root.KeepAcrossScenes();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;

        var panel = new SceneObject("Panel", useRectTransform: true);
        panel.Transform.SetParent(root.Transform, worldPositionStays: false);
        var rect = panel.RectTransform!;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 60f);
        rect.SizeDelta = new Vector2(1040f, 80f);
        var back = panel.AddComponent<Image>();
        back.Color = new Color(0.17f, 0.13f, 0.28f, 0.9f);
        back.RaycastTarget = false;

        var line = new SceneObject("Text", useRectTransform: true);
        line.Transform.SetParent(panel.Transform, worldPositionStays: false);
        line.RectTransform!.Stretch();
        line.RectTransform.SizeDelta = new Vector2(-40f, -12f);
        var label = line.AddComponent<Text>();
        label.Font = font;
        label.FontSize = 30;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.text = text;

        var overlay = root.AddComponent<ToastOverlay>();
        overlay.Label = label;
        overlay.Seconds = length == ToastLength.LENGTH_LONG ? 3.5f : 2f;
        overlay.StartTask(overlay.FadeAway(group));
        return overlay;
    }

    private IEnumerator FadeAway(CanvasGroup group)
    {
        yield return Wait.Seconds(Seconds);
        var done = false;
        group.TweenAlpha(0f, 0.4f).OnComplete(() => done = true);
        yield return Wait.Until(() => done);
        Destroy(SceneObject);
    }
}
