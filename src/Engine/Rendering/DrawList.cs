using System.Runtime.InteropServices;

namespace Playhouse.Engine.Rendering;

/// <summary>
/// What one frame draws, in paint order: meshes, text runs, lines and camera changes. The engine
/// clears and refills it every frame and a backend renders it. Commands are small structs kept in
/// per-kind lists, so a frame that draws what the last one drew allocates nothing.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = [];
    private readonly List<MeshDraw> meshes = [];
    private readonly List<TextDraw> texts = [];
    private readonly List<LineDraw> lines = [];
    private readonly List<CameraDraw> cameras = [];

    /// <summary>Every command in paint order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    /// <summary>Number of commands.</summary>
    public int Count => commands.Count;

    /// <summary>The mesh commands in paint order.</summary>
    public ReadOnlySpan<MeshDraw> Meshes => CollectionsMarshal.AsSpan(meshes);

    /// <summary>The text commands in paint order.</summary>
    public ReadOnlySpan<TextDraw> Texts => CollectionsMarshal.AsSpan(texts);

    /// <summary>The line commands in paint order.</summary>
    public ReadOnlySpan<LineDraw> Lines => CollectionsMarshal.AsSpan(lines);

    /// <summary>The camera commands in paint order.</summary>
    public ReadOnlySpan<CameraDraw> Cameras => CollectionsMarshal.AsSpan(cameras);

    /// <summary>Removes every command; called at the start of each frame's drawing.</summary>
    public void Clear()
    {
        commands.Clear();
        meshes.Clear();
        texts.Clear();
        lines.Clear();
        cameras.Clear();
    }

    /// <summary>Appends a mesh draw. Empty meshes are accepted and draw nothing.</summary>
    public void AddMesh(in MeshDraw draw)
    {
        if (draw.Mesh is null)
        {
            throw new ArgumentException("MeshDraw.Mesh is null; set the mesh to draw.", nameof(draw));
        }

        CheckClip(draw.Clip, nameof(draw));
        commands.Add(new DrawCommand(DrawCommandKind.Mesh, meshes.Count));
        meshes.Add(draw);
    }

    /// <summary>Appends a text run.</summary>
    public void AddText(in TextDraw draw)
    {
        if (draw.Font is null)
        {
            throw new ArgumentException("TextDraw.Font is null; set the font to draw the text with.", nameof(draw));
        }

        if (draw.Text is null)
        {
            throw new ArgumentException("TextDraw.Text is null; use an empty string for no text.", nameof(draw));
        }

        if (!(draw.Size > 0f) || float.IsInfinity(draw.Size))
        {
            throw new ArgumentOutOfRangeException(nameof(draw), draw.Size, "TextDraw.Size must be a positive number of pixels.");
        }

        if (!(draw.LineSpacing > 0f) || float.IsInfinity(draw.LineSpacing))
        {
            throw new ArgumentOutOfRangeException(nameof(draw), draw.LineSpacing, "TextDraw.LineSpacing must be positive.");
        }

        CheckClip(draw.Clip, nameof(draw));
        commands.Add(new DrawCommand(DrawCommandKind.Text, texts.Count));
        texts.Add(draw);
    }

    /// <summary>Appends a line.</summary>
    public void AddLine(in LineDraw draw)
    {
        if (draw.StartWidth < 0f || draw.EndWidth < 0f || float.IsNaN(draw.StartWidth) || float.IsNaN(draw.EndWidth))
        {
            throw new ArgumentOutOfRangeException(nameof(draw), "LineDraw widths must be zero or more.");
        }

        if (draw.TextureMode == LineTextureMode.Tile && !(draw.TileLength > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(draw), draw.TileLength, "LineDraw.TileLength must be positive in Tile mode.");
        }

        CheckClip(draw.Clip, nameof(draw));
        commands.Add(new DrawCommand(DrawCommandKind.Line, lines.Count));
        lines.Add(draw);
    }

    /// <summary>Sets the camera for the world-space draws that follow.</summary>
    public void SetCamera(in CameraDraw camera)
    {
        if (!(camera.OrthographicSize > 0f) || float.IsInfinity(camera.OrthographicSize))
        {
            throw new ArgumentOutOfRangeException(nameof(camera), camera.OrthographicSize, "CameraDraw.OrthographicSize must be positive.");
        }

        if (!(camera.Viewport.Width > 0f) || !(camera.Viewport.Height > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(camera), camera.Viewport, "CameraDraw.Viewport needs a positive width and height (fractions of the screen).");
        }

        commands.Add(new DrawCommand(DrawCommandKind.Camera, cameras.Count));
        cameras.Add(camera);
    }

    /// <summary>The mesh a <see cref="DrawCommandKind.Mesh"/> command refers to.</summary>
    public ref readonly MeshDraw GetMesh(DrawCommand command) => ref Get(meshes, command, DrawCommandKind.Mesh);

    /// <summary>The text a <see cref="DrawCommandKind.Text"/> command refers to.</summary>
    public ref readonly TextDraw GetText(DrawCommand command) => ref Get(texts, command, DrawCommandKind.Text);

    /// <summary>The line a <see cref="DrawCommandKind.Line"/> command refers to.</summary>
    public ref readonly LineDraw GetLine(DrawCommand command) => ref Get(lines, command, DrawCommandKind.Line);

    /// <summary>The camera a <see cref="DrawCommandKind.Camera"/> command refers to.</summary>
    public ref readonly CameraDraw GetCamera(DrawCommand command) => ref Get(cameras, command, DrawCommandKind.Camera);

    private static ref readonly T Get<T>(List<T> list, DrawCommand command, DrawCommandKind kind)
    {
        if (command.Kind != kind)
        {
            throw new ArgumentException($"The command is a {command.Kind} command, not a {kind} command.", nameof(command));
        }

        return ref CollectionsMarshal.AsSpan(list)[command.Index];
    }

    private static void CheckClip(Mathematics.Rect? clip, string name)
    {
        if (clip is { } c && (c.Width < 0f || c.Height < 0f || float.IsNaN(c.Width) || float.IsNaN(c.Height)))
        {
            throw new ArgumentOutOfRangeException(name, c, "A clip rectangle needs a width and height of zero or more.");
        }
    }
}
