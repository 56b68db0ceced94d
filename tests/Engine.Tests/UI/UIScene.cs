using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;

namespace Playhouse.Engine.Tests.UI;

/// <summary>A headless loop with a screen of a chosen size and helpers to build UI trees and push pointers.</summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(int width = 800, int height = 600)
    {
        Screen.SetSize(width, height);
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public UISystem UI => UISystem.For(Host.Loop);

    public EventSystem Events => EventSystem.For(Host.Loop);

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>An overlay canvas with a raycaster.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true)
    {
        var obj = new SceneObject(name, useRectTransform: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (raycaster)
        {
            obj.AddComponent<GraphicRaycaster>();
        }

        return canvas;
    }

    /// <summary>A child UI object placed by its centre in the parent, with a size.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, useRectTransform: true);
        var rect = obj.RectTransform!;
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A plain image (white quad) as a child.</summary>
    public static Image Image(Component parent, string name, Vector2 position, Vector2 size)
    {
        var rect = Rect(parent, name, position, size);
        return rect.SceneObject.AddComponent<Image>();
    }

    public static Texture2D Texture(int width, int height, string name = "tex") => new(width, height) { Name = name };

    public void Push(PointerSample sample) => PointerInput.Push(sample);

    public void Touch(int id, float x, float y, PointerPhase phase)
    {
        PointerInput.Push(PointerSample.Touch(id, new Vector2(x, y), phase));
    }

    public void Mouse(float x, float y, PointerPhase phase)
    {
        PointerInput.Push(PointerSample.Mouse(new Vector2(x, y), phase));
    }

    public void Step(int frames = 1) => Host.Step(frames);
}
