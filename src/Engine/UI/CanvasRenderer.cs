using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// Holds the mesh a UI object draws: vertices local to its rectangle, texture coordinates, vertex colours and
/// triangles, with the texture and material to draw them with. A <see cref="Graphic"/> fills it from its own
/// geometry; code that builds meshes itself (particles) hands it one directly with <see cref="SetMesh(ReadOnlySpan{Vector3}, ReadOnlySpan{Vector2}, ReadOnlySpan{Color32}, ReadOnlySpan{int})"/>.
/// The renderer's <see cref="Color"/> multiplies every vertex colour (buttons tint through it).
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private int[] _indices = [];
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    /// <summary>Number of vertices of the mesh.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Number of triangle indices of the mesh.</summary>
    public int IndexCount { get; private set; }

    /// <summary>True when there is at least one triangle to draw.</summary>
    public bool HasMesh => IndexCount > 0;

    /// <summary>Vertex positions, local to the object's rectangle.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    /// <summary>Texture coordinates of the vertices.</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    /// <summary>Colours of the vertices.</summary>
    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, VertexCount);

    /// <summary>Triangle indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _indices.AsSpan(0, IndexCount);

    /// <summary>The texture the mesh samples; null draws vertex colours alone.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The material drawn with; its colour multiplies the mesh, and its main texture stands in when <see cref="Texture"/> is null.</summary>
    public Material? Material { get; set; }

    /// <summary>Multiplies every vertex colour when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When set the mesh is not drawn (masks set it for graphics entirely outside their clip).</summary>
    public bool Cull { get; set; }

    /// <summary>Place in the last drawn frame, back to front; -1 when it was not drawn.</summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    /// <summary>Bumped whenever the mesh changes.</summary>
    public int Version { get; private set; }

    /// <summary>True while a colour fade runs.</summary>
    public bool IsFading => _fadeDuration > 0f;

    /// <summary>Replaces the mesh. Every array is copied; colours and texture coordinates pair with vertices by index.</summary>
    /// <exception cref="ArgumentException">The arrays disagree in length, the triangle list is not a multiple of three, or an index names no vertex.</exception>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<int> triangles)
    {
        if (uvs.Length != vertices.Length || colors.Length != vertices.Length)
        {
            throw new ArgumentException($"A mesh for \"{Name}\" needs one texture coordinate and one colour per vertex: {vertices.Length} vertices, {uvs.Length} coordinates, {colors.Length} colours.", nameof(uvs));
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"The triangle list for \"{Name}\" has {triangles.Length} indices, not a multiple of three.", nameof(triangles));
        }

        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"The triangle list for \"{Name}\" names vertex {i}, but the mesh has {vertices.Length}.", nameof(triangles));
            }
        }

        Reserve(vertices.Length, triangles.Length);
        vertices.CopyTo(_positions);
        uvs.CopyTo(_uvs);
        colors.CopyTo(_colors);
        triangles.CopyTo(_indices);
        VertexCount = vertices.Length;
        IndexCount = triangles.Length;
        Version++;
    }

    /// <summary>Replaces the mesh with what a <see cref="VertexHelper"/> collected.</summary>
    public void SetMesh(VertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        var n = helper.CurrentVertCount;
        Reserve(n, helper.CurrentIndexCount);
        for (var i = 0; i < n; i++)
        {
            var v = helper.Vertices[i];
            _positions[i] = v.Position;
            _uvs[i] = v.Uv;
            _colors[i] = v.Color;
        }

        for (var i = 0; i < helper.CurrentIndexCount; i++)
        {
            _indices[i] = helper.Indices[i];
        }

        VertexCount = n;
        IndexCount = helper.CurrentIndexCount;
        Version++;
    }

    /// <summary>Removes the mesh; nothing is drawn until a new one is set.</summary>
    public void Clear()
    {
        if (VertexCount == 0 && IndexCount == 0)
        {
            return;
        }

        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    /// <summary>Fades <see cref="Color"/> to <paramref name="target"/> over <paramref name="duration"/> seconds; 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f || Color == target)
        {
            Color = target;
            _fadeDuration = 0f;
            return;
        }

        _fadeFrom = Color;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
    }

    /// <summary>Advances a running fade.</summary>
    internal void AdvanceFade(float scaledDelta, float unscaledDelta)
    {
        if (_fadeDuration <= 0f)
        {
            return;
        }

        _fadeElapsed += _fadeUnscaled ? unscaledDelta : scaledDelta;
        var t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        Color = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f)
        {
            _fadeDuration = 0f;
        }
    }

    private void Reserve(int vertices, int indices)
    {
        if (_positions.Length < vertices)
        {
            var size = Math.Max(vertices, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }

        if (_indices.Length < indices)
        {
            Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
        }
    }
}
