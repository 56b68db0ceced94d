using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Engine.World;
using Playhouse.Host.Kit.Drag;

namespace Playhouse.Host.Tests.Kit.Drag;

/// <summary>
/// An 800 × 600 screen seen by an orthographic camera (100 pixels per world unit, origin at the screen centre),
/// a camera canvas named "Canvas" with a raycaster, and on a board under it: a neighbour, the draggable piece at
/// world (−2, 0) and a second neighbour. A slot collider (1 × 1, on <see cref="SlotLayer"/>) sits at world (2, 0),
/// with a decoy on another layer at the same place.
/// </summary>
internal sealed class DragScene : IDisposable
{
    public const int SlotLayer = 8;

    public DragScene()
    {
        Screen.SetSize(800, 600);
        Host = new HeadlessHost();
        EventSystem.For(Host.Loop);

        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObj.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cameraObj.AddComponent<Camera>();
        Camera.OrthographicSize = 3f;

        var canvasObj = new SceneObject("Canvas", useRectTransform: true);
        Canvas = canvasObj.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = Camera;
        Canvas.SortingOrder = 5;
        canvasObj.AddComponent<GraphicRaycaster>();

        Board = Rect(Canvas, "Board", Vector2.Zero, new Vector2(800f, 600f));
        Rect(Board, "Before", new Vector2(-300f, 200f), new Vector2(50f, 50f));
        Piece = Image(Board, "Piece", new Vector2(-200f, 0f), new Vector2(100f, 100f));
        Rect(Board, "After", new Vector2(300f, 200f), new Vector2(50f, 50f));
        Drag = Piece.SceneObject.AddComponent<UIDrag>();
        Drag.rayCastMask = 1 << SlotLayer;
        Own = Piece.SceneObject.AddComponent<OwnRecorder>();

        Slot = Collider(Board, "Slot", new Vector2(200f, 0f), SlotLayer);
        SlotRecorder = Slot.SceneObject.AddComponent<TargetRecorder>();
        SlotPlain = Slot.SceneObject.AddComponent<PlainDropRecorder>();
        SlotWrongType = Slot.SceneObject.AddComponent<WrongTypeHandler>();
        Decoy = Collider(Board, "Decoy", new Vector2(200f, 0f), 0);
        DecoyRecorder = Decoy.SceneObject.AddComponent<TargetRecorder>();
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public RectTransform Board { get; }

    public Image Piece { get; }

    public RectTransform PieceRect => Piece.RectTransform;

    public UIDrag Drag { get; }

    public OwnRecorder Own { get; }

    public BoxCollider2D Slot { get; }

    public TargetRecorder SlotRecorder { get; }

    public PlainDropRecorder SlotPlain { get; }

    public WrongTypeHandler SlotWrongType { get; }

    public BoxCollider2D Decoy { get; }

    public TargetRecorder DecoyRecorder { get; }

    public static Vector2 ScreenAt(float worldX, float worldY) => new(400f + (100f * worldX), 300f + (100f * worldY));

    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, useRectTransform: true);
        var rect = obj.RectTransform!;
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static Image Image(Component parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, position, size).SceneObject.AddComponent<Image>();

    public static BoxCollider2D Collider(Component parent, string name, Vector2 position, int layer)
    {
        var rect = Rect(parent, name, position, new Vector2(100f, 100f));
        rect.SceneObject.Layer = layer;
        var box = rect.SceneObject.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100f, 100f);
        return box;
    }

    public void Mouse(float worldX, float worldY, PointerPhase phase) =>
        PointerInput.Push(PointerSample.Mouse(ScreenAt(worldX, worldY), phase));

    public void Touch(int id, float worldX, float worldY, PointerPhase phase) =>
        PointerInput.Push(PointerSample.Touch(id, ScreenAt(worldX, worldY), phase));

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Presses on the piece (unless already pressed), drags it to (x, y) and holds it there until it has arrived.</summary>
    public void PickUpAndHoldAt(float x, float y, bool press = true)
    {
        if (press)
        {
            Mouse(-2f, 0f, PointerPhase.Down);
            Step();
        }

        const int moves = 4;
        for (var i = 1; i <= moves; i++)
        {
            var t = i / (float)moves;
            Mouse(-2f + ((x + 2f) * t), y * t, PointerPhase.Held);
            Step();
        }

        Step(90);
    }

    /// <summary>A last small move at (x, y) so that a drag step runs with the piece in place, then the release.</summary>
    public void NudgeAndRelease(float x, float y)
    {
        Mouse(x, y + 0.01f, PointerPhase.Held);
        Step();
        Mouse(x, y + 0.01f, PointerPhase.Up);
        Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Hears what a drop target hears: the dragged object.</summary>
internal sealed class TargetRecorder : Behaviour
{
    public List<string> Calls { get; } = [];

    public void OnHover(SceneObject dragged) => Calls.Add("hover:" + dragged.Name);

    public void OnDrop(SceneObject dragged) => Calls.Add("drop:" + dragged.Name);
}

/// <summary>A drop handler without a parameter.</summary>
internal sealed class PlainDropRecorder : Behaviour
{
    public int Drops { get; private set; }

    private void OnDrop() => Drops++;
}

/// <summary>A handler whose parameter the argument does not fit: never called, and no error.</summary>
internal sealed class WrongTypeHandler : Behaviour
{
    public int Calls { get; private set; }

    public void OnDrop(int value) => Calls += value + 1;

    public void OnHover(int value) => Calls += value + 1;
}

/// <summary>Hears what the dragged object's own scene object hears: the collider arrays and the hover-outs.</summary>
internal sealed class OwnRecorder : Behaviour
{
    public List<Collider2D[]> Hovers { get; } = [];

    public List<Collider2D[]> Drops { get; } = [];

    public int HoverOuts { get; private set; }

    public void OnHover(Collider2D[] hits) => Hovers.Add(hits);

    public void OnHoverOut() => HoverOuts++;

    public void OnDrop(Collider2D[] hits) => Drops.Add(hits);
}
