using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.World;

/// <summary>
/// Draws a polyline through <see cref="PositionCount"/> points as a strip of quads with mitred joins. The width
/// runs from <see cref="StartWidth"/> to <see cref="EndWidth"/> and the colour from <see cref="StartColor"/> to
/// <see cref="EndColor"/> along the line's length. Points are world positions, or local to the transform when
/// <see cref="UseWorldSpace"/> is off; widths are world units either way. The texture (the material's main
/// texture) stretches once over the line, or repeats every world unit in <see cref="LineTextureMode.Tile"/> mode.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private Vector3[] _world = [];
    private int _count;
    private int _version;
    private int _builtVersion = -1;
    private Matrix4x4 _builtMatrix;
    private readonly MeshBuffer _buffer = new();

    /// <summary>Number of points; growing it adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            }

            if (value > _count)
            {
                _positions.AsSpan(_count, value - _count).Clear();
            }

            _count = value;
            Changed();
        }
    }

    /// <summary>The points (a copy); setting copies them in and sets <see cref="PositionCount"/>.</summary>
    public Vector3[] Positions
    {
        get => _positions.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetPositions(value);
        }
    }

    /// <summary>True (the default): the points are world positions. False: they are local to the transform.</summary>
    public bool UseWorldSpace
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    } = true;

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth
    {
        get;
        set
        {
            field = CheckWidth(value);
            Changed();
        }
    } = 1f;

    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth
    {
        get;
        set
        {
            field = CheckWidth(value);
            Changed();
        }
    } = 1f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    }

    /// <summary>How the texture runs along the line.</summary>
    public LineTextureMode TextureMode
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    } = LineTextureMode.Stretch;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(Transform.Position, default);
            }

            var world = WorldPoints();
            var b = Bounds.FromPoints(world);
            var half = MathF.Max(StartWidth, EndWidth) / 2f;
            return b with { Extents = b.Extents + new Vector3(half, half, 0f) };
        }
    }

    internal override bool HasContent => _count >= 2;

    /// <inheritdoc />
    protected override void OnDestroyed() => RenderResources.Release(_buffer);

    internal override bool TryGetDraw(out MeshDraw draw)
    {
        if (_count < 2)
        {
            draw = default;
            return false;
        }

        draw = WorldDraw(BuildMesh(), ResolveTexture(), Matrix4x4.Identity, Color.White);
        return true;
    }

    /// <summary>Sets one point.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _positions[index] = position;
        Changed();
    }

    /// <summary>One point.</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _positions[index];
    }

    /// <summary>Sets the points and the count at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
        Changed();
    }

    /// <summary>Copies the points into <paramref name="into"/> (as many as fit); returns how many there are.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        _positions.AsSpan(0, Math.Min(_count, into.Length)).CopyTo(into);
        return _count;
    }

    /// <summary>The line's strip in world space, rebuilt only when the line or (for local points) the transform changed.</summary>
    internal MeshBuffer BuildMesh()
    {
        var matrix = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        if (_builtVersion == _version && matrix == _builtMatrix)
        {
            return _buffer;
        }

        WorldPoints();
        var line = new LineDraw
        {
            Points = _world.AsMemory(0, _count),
            StartWidth = StartWidth,
            EndWidth = EndWidth,
            TextureMode = TextureMode,
            TileLength = 1f,
            Loop = Loop,
        };
        LineMesher.Build(line, _buffer);
        ColourAlongLength();
        _builtVersion = _version;
        _builtMatrix = matrix;
        return _buffer;
    }

    private ReadOnlySpan<Vector3> WorldPoints()
    {
        if (_world.Length < _count)
        {
            _world = new Vector3[_positions.Length];
        }

        if (UseWorldSpace)
        {
            _positions.AsSpan(0, _count).CopyTo(_world);
        }
        else
        {
            var m = Transform.LocalToWorld;
            for (var i = 0; i < _count; i++)
            {
                _world[i] = Vector3.Transform(_positions[i], m);
            }
        }

        return _world.AsSpan(0, _count);
    }

    // The strip has two vertices per kept point; their midpoints retrace the line, which gives each pair its
    // share of the length and so its colour.
    private void ColourAlongLength()
    {
        var positions = _buffer.Positions;
        var pairs = positions.Length / 2;
        if (pairs == 0)
        {
            return;
        }

        Span<float> along = pairs <= 256 ? stackalloc float[pairs] : new float[pairs];
        along[0] = 0f;
        var previous = Mid(positions, 0);
        for (var i = 1; i < pairs; i++)
        {
            var current = Mid(positions, i);
            along[i] = along[i - 1] + Vector2.Distance(previous, current);
            previous = current;
        }

        var total = along[pairs - 1];
        var colors = _buffer.EditColors();
        for (var i = 0; i < pairs; i++)
        {
            var c = Color.Lerp(StartColor, EndColor, total > 0f ? along[i] / total : 0f).ToColor32();
            colors[2 * i] = c;
            colors[(2 * i) + 1] = c;
        }
    }

    private static Vector2 Mid(ReadOnlySpan<Vector3> positions, int pair)
    {
        var a = positions[2 * pair];
        var b = positions[(2 * pair) + 1];
        return new Vector2((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);
    }

    private static float CheckWidth(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A line's width must be a finite number of zero or more.");
        }

        return value;
    }

    private void Changed() => _version++;
}
