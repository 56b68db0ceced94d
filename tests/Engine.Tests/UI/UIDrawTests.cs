/*
 * Checks what reaches the screen after a frame: batches, item rectangles, colours and the number
 * of rebuilds. Tests build graphics under one shared canvas on an 800 by 600 screen, step the
 * scene and read LastFrame from the UI system. Because a frame is a record of the last step, a
 * change to a graphic shows there only after another Step.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class UIDrawTests : IDisposable
{
    private readonly UIScene _scene = new(800, 600);
    private readonly Canvas _canvas;

    public UIDrawTests()
    {
        _canvas = _scene.Canvas();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ConsecutiveMeshesOfOneTexture_ShareABatch_InHierarchyOrder()
    {
        var t1 = UIScene.Texture(4, 4, "t1");
        var t2 = UIScene.Texture(4, 4, "t2");
        var names = new[] { "A", "B", "C", "D" };
        // A and B share t1 and merge. D uses t1 as well but cannot join them, since C's t2 lies
        // between and drawing order must hold; that gives batches of 2, 1 and 1.
        var textures = new[] { t1, t1, t2, t1 };
        for (var i = 0; i < 4; i++)
        {
            var raw = UIScene.Rect(_canvas, names[i], new Vector2(i * 50f, 0f), new Vector2(40f, 40f)).SceneObject.AddComponent<RawImage>();
            raw.Texture = textures[i];
        }

        _scene.Step();
        var frame = _scene.UI.LastFrame;
        Assert.Equal(names, frame.Names());
        Assert.Equal([2, 1, 1], frame.Batches.Select(b => b.ItemCount));
        Assert.Equal([t1, t2, t1], frame.Batches.Select(b => b.Texture));
        // Two quads of four vertices each.
        Assert.Equal(8, frame.Batches[0].Vertices.Count);
        Assert.Equal([0, 0, 1, 2], frame.Items.Select(i => i.Batch));
    }

    [Fact]
    public void Item_ReportsScreenRectAndColourAsDrawn()
    {
        var image = UIScene.Image(_canvas, "A", new Vector2(100f, 50f), new Vector2(40f, 20f));
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        image.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _scene.Step();

        var item = _scene.UI.LastFrame.Items.Single();
        // The screen centre (400, 300) plus the offset (100, 50) puts the image's centre at (500,
        // 350); taking off half its size gives the corner (480, 340).
        Assert.Equal(new Rect(480f, 340f, 40f, 20f), item.ScreenRect);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), item.Color);
        // The group's alpha is already multiplied into the vertices: 0.5 * 255 = 127.5, which
        // rounds to 128, for green and alpha alike.
        Assert.All(_scene.UI.LastFrame.Batches[0].Vertices, v => Assert.Equal(new Color32(255, 128, 0, 128), v.Color));
    }

    [Fact]
    public void Changes_RebuildOnceBeforeDrawing_AndStillFramesRebuildNothing()
    {
        var image = UIScene.Image(_canvas, "A", Vector2.Zero, new Vector2(40f, 20f));
        _scene.Step();
        // The first step builds the new image, so only the second can show that an unchanged frame
        // rebuilds nothing.
        _scene.Step();
        Assert.Equal(0, _scene.UI.RebuiltCount);

        image.Color = new Color(1f, 0f, 0f, 1f);
        // Setting the colour only marks the graphic dirty. Both changes are covered by one rebuild
        // in the next step, and the last value wins.
        image.Color = new Color(0f, 1f, 0f, 1f);
        Assert.True(image.IsVerticesDirty);
        _scene.Step();
        Assert.Equal(1, _scene.UI.RebuiltCount);
        Assert.False(image.IsVerticesDirty);
        Assert.Equal(new Color32(0, 255, 0, 255), image.CanvasRenderer.Colors[0]);

        // A stretched child changes size with its parent without being told.
        var parent = UIScene.Rect(_canvas, "P", Vector2.Zero, new Vector2(100f, 100f));
        var child = UIScene.Image(parent, "C", Vector2.Zero, Vector2.Zero);
        // The helper anchors to the parent's centre, so the anchors are spread here by hand. With
        // a zero SizeDelta the child is then exactly as large as its parent.
        child.RectTransform.AnchorMin = Vector2.Zero;
        child.RectTransform.AnchorMax = Vector2.One;
        _scene.Step();
        parent.SizeDelta = new Vector2(200f, 100f);
        _scene.Step();
        Assert.Equal(200f, _scene.UI.LastFrame.Find(child.SceneObject)!.Value.ScreenRect.Width);
    }

    [Fact]
    public void CustomMesh_OnACanvasRenderer_IsDrawnWithoutAGraphic()
    {
        var obj = UIScene.Rect(_canvas, "Particles", Vector2.Zero, new Vector2(10f, 10f)).SceneObject;
        var renderer = obj.AddComponent<CanvasRenderer>();
        // Vertices are relative to the object, which sits at the canvas centre, so the local
        // origin is drawn at pixel (400, 300).
        renderer.SetMesh(
            [new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(0f, 10f, 0f)],
            [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            [new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255)],
            [0, 1, 2]);
        _scene.Step();
        var batch = _scene.UI.LastFrame.Batches.Single();
        Assert.Equal(new Vector3(400f, 300f, 0f), batch.Vertices[0].Position);
        Assert.Equal(new Color32(0, 255, 0), batch.Vertices[1].Color);

        // Index 1 points past the only vertex. Assert.Throws wants this exact exception type, so a
        // derived one would fail.
        Assert.Throws<ArgumentException>(() => renderer.SetMesh([Vector3.Zero], [Vector2.Zero], [default], [0, 0, 1]));
        renderer.Clear();
        _scene.Step();
        Assert.Empty(_scene.UI.LastFrame.Items);
    }

    [Fact]
    public void ButtonTint_MultipliesTheDrawnColour_AndFadesOverTime()
    {
        var image = UIScene.Image(_canvas, "B", Vector2.Zero, new Vector2(100f, 100f));
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors.FadeDuration = 0.1f;
        // The press lands on the button's centre and is queued before the step that reads it.
        _scene.Touch(0, 400, 300, Input.PointerPhase.Down);
        _scene.Step();
        var pressed = button.Colors.PressedColor;
        // Ten steps of 0.02 s make 0.2 s, twice the fade, so the tint has settled.
        _scene.Host.Step(10, 0.02f);
        // The tint lives on the renderer and multiplies the image's own colour; the image is
        // white, so the drawn colour equals the tint.
        Assert.Equal(pressed, image.CanvasRenderer.Color);
        Assert.Equal(pressed, _scene.UI.LastFrame.Items.Single().Color);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
    }
}
