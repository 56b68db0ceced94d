using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.World;

/// <summary>
/// A triangle mesh: positions, one set of texture coordinates, 8-bit vertex colours and a triangle list.
/// The arrays are copied in and out, so a caller's own arrays can be refilled and set again each frame.
/// Setting vertices recalculates <see cref="Bounds"/>; <see cref="Version"/> changes with every edit, so a
/// backend uploads the mesh once per change however often it is drawn.
/// </summary>
/// <remarks>
/// The usual order is <see cref="Clear"/>, then vertices, then UVs and colours (one per vertex), then triangles.
/// UVs and colours that were set before keep their values when the vertex count stays the same, and start over
/// (zero UVs, white) when it changes.
/// </remarks>
public sealed class Mesh : EngineObject
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];
    private int _vertexCount;
    private int _indexCount;
    private int _maxIndex = -1;
    private MeshBuffer? _buffer;
    private int _bufferVersion = -1;
    private int _bufferTopology = -1;
    private bool _positionsDirty;
    private bool _uvsDirty;
    private bool _colorsDirty;

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>Changes with every edit of the mesh's data.</summary>
    public int Version { get; private set; }

    /// <summary>Changes only when the vertex count or the triangles change (the index buffer must be rebuilt).</summary>
    internal int TopologyVersion { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>True once <see cref="MarkDynamic"/> was called: the mesh is expected to change often.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>The box holding the vertices in local space; set by <see cref="SetVertices(ReadOnlySpan{Vector3})"/> and <see cref="RecalculateBounds"/>, or set directly.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>The vertex positions (a copy); setting copies them in.</summary>
    public Vector3[] Vertices
    {
        get => _vertices.AsSpan(0, _vertexCount).ToArray();
        set => SetVertices(value);
    }

    /// <summary>The texture coordinates (a copy), one per vertex; setting copies them in.</summary>
    public Vector2[] Uv
    {
        get => _uv.AsSpan(0, _vertexCount).ToArray();
        set => SetUVs(value);
    }

    /// <summary>The vertex colours (a copy), one per vertex; setting copies them in.</summary>
    public Color32[] Colors32
    {
        get => _colors.AsSpan(0, _vertexCount).ToArray();
        set => SetColors(value);
    }

    /// <summary>The triangle list (a copy), three vertex indices per triangle; setting copies it in.</summary>
    public int[] Triangles
    {
        get => _triangles.AsSpan(0, _indexCount).ToArray();
        set => SetTriangles(value);
    }

    /// <summary>The positions without copying, for the renderers.</summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<Vector2> UvSpan => _uv.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<Color32> ColorSpan => _colors.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<int> TriangleSpan => _triangles.AsSpan(0, _indexCount);

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _maxIndex = -1;
        Bounds = default;
        Version++;
        TopologyVersion++;
    }

    /// <summary>Sets the vertex positions and recalculates the bounds.</summary>
    /// <exception cref="ArgumentException">Fewer vertices than the current triangles refer to.</exception>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length <= _maxIndex)
        {
            throw new ArgumentException(
                $"The mesh \"{Name}\" has triangles that use vertex {_maxIndex}, so it needs at least {_maxIndex + 1} vertices; {vertices.Length} were given. Set the triangles first or call Clear().",
                nameof(vertices));
        }

        if (vertices.Length != _vertexCount)
        {
            Resize(vertices.Length);
            TopologyVersion++;
        }

        vertices.CopyTo(_vertices);
        Bounds = Bounds.FromPoints(vertices);
        _positionsDirty = true;
        Version++;
    }


    /// <summary>Sets the texture coordinates, one per vertex.</summary>
    /// <exception cref="ArgumentException">The count differs from the vertex count.</exception>
    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        CheckPerVertex(uvs.Length, "texture coordinates");
        uvs.CopyTo(_uv);
        _uvsDirty = true;
        Version++;
    }

    /// <summary>Sets the texture coordinates of a channel; this mesh has channel 0 only.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The channel is not 0.</exception>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        if (channel != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "Meshes carry one set of texture coordinates, channel 0.");
        }

        SetUVs(uvs);
    }


    /// <summary>Sets the vertex colours, one per vertex.</summary>
    /// <exception cref="ArgumentException">The count differs from the vertex count.</exception>
    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        CheckPerVertex(colors.Length, "colours");
        colors.CopyTo(_colors);
        _colorsDirty = true;
        Version++;
    }

    /// <summary>Sets the vertex colours from float colours, one per vertex.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckPerVertex(colors.Length, "colours");
        for (var i = 0; i < colors.Length; i++)
        {
            _colors[i] = colors[i].ToColor32();
        }

        _colorsDirty = true;
        Version++;
    }


    /// <summary>Sets the triangle list; this mesh has one sub-mesh, 0.</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of three, or an index names no vertex.</exception>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh = 0)
    {
        if (submesh != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "Meshes have one sub-mesh, 0.");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"A triangle list for mesh \"{Name}\" needs a multiple of three indices; {triangles.Length} were given.", nameof(triangles));
        }

        var max = -1;
        for (var i = 0; i < triangles.Length; i++)
        {
            var index = triangles[i];
            if ((uint)index >= (uint)_vertexCount)
            {
                throw new ArgumentException($"Triangle index {i} of mesh \"{Name}\" is {index}, but the mesh has {_vertexCount} vertices.", nameof(triangles));
            }

            max = Math.Max(max, index);
        }

        if (_triangles.Length < triangles.Length)
        {
            _triangles = new int[triangles.Length];
        }

        triangles.CopyTo(_triangles);
        _indexCount = triangles.Length;
        _maxIndex = max;
        Version++;
        TopologyVersion++;
    }


    /// <summary>Sets <see cref="Bounds"/> to the box holding the vertices.</summary>
    public void RecalculateBounds() => Bounds = Bounds.FromPoints(VertexSpan);

    /// <summary>Tells the backend the mesh changes often, so it keeps a buffer meant for frequent updates.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>
    /// The draw buffer holding this mesh's data, brought up to date when the mesh changed since the last call:
    /// only the arrays that changed are copied, and the triangles only when the topology changed.
    /// </summary>
    internal MeshBuffer GetBuffer()
    {
        _buffer ??= new MeshBuffer(_vertexCount, _indexCount);
        if (_bufferVersion == Version)
        {
            return _buffer;
        }

        if (_bufferTopology != TopologyVersion || _buffer.VertexCount != _vertexCount)
        {
            _buffer.SetVertices(VertexSpan, UvSpan, ColorSpan);
            _buffer.SetIndices(TriangleSpan);
            _bufferTopology = TopologyVersion;
        }
        else
        {
            // Compared on the way in: an array set again with the same values is not uploaded again.
            if (_positionsDirty)
            {
                _buffer.SetPositions(VertexSpan);
            }

            if (_uvsDirty)
            {
                _buffer.SetUvs(UvSpan);
            }

            if (_colorsDirty)
            {
                _buffer.SetColors(ColorSpan);
            }
        }

        _positionsDirty = _uvsDirty = _colorsDirty = false;
        _bufferVersion = Version;
        return _buffer;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_buffer is not null)
        {
            RenderResources.Release(_buffer);
            _buffer = null;
        }
    }

    private void Resize(int count)
    {
        if (_vertices.Length < count)
        {
            Array.Resize(ref _vertices, count);
            Array.Resize(ref _uv, count);
            Array.Resize(ref _colors, count);
        }

        // A new count starts UVs and colours over.
        _uv.AsSpan(0, count).Clear();
        _colors.AsSpan(0, count).Fill(White);
        _vertexCount = count;
    }

    private void CheckPerVertex(int count, string what)
    {
        if (count != _vertexCount)
        {
            throw new ArgumentException($"Mesh \"{Name}\" has {_vertexCount} vertices, so it needs as many {what}; {count} were given.", what == "colours" ? "colors" : "uvs");
        }
    }
}
