using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Rendering;

/// <summary>
/// A textured, vertex-coloured triangle mesh that grows as it is filled and is reused frame after
/// frame: <see cref="Clear"/> keeps the storage. The backend keeps one GPU vertex buffer per mesh
/// and uploads it again only when <see cref="Version"/> has changed since the last upload, and then
/// only the arrays whose own version changed: a write that leaves an array as it was (a refill of
/// the same quads at new positions keeps the UVs, colours and indices) does not count against it.
/// Indices stay 16-bit while every index fits and widen to 32-bit once the mesh holds more than
/// 65,536 vertices.
/// </summary>
public sealed class MeshBuffer
{
    private const int MaxUInt16Vertices = ushort.MaxValue + 1;

    private Vector3[] positions;
    private Vector2[] uvs;
    private Color32[] colors;
    private ushort[] indices16;
    private int[] indices32 = [];
    private bool positionsChanged;
    private bool uvsChanged;
    private bool colorsChanged;
    private bool indicesChanged;

    // How many quads from the first vertex are known to hold one UV rectangle, one colour, or the 16-bit indices
    // of consecutive quads: a refill that writes those again needs neither to read nor to write them, which
    // matters once a frame of rasterising has pushed the arrays out of the caches. Every write below a run's
    // end that does not match it shortens the run to that quad.
    private int uvRunQuads;
    private Vector256<uint> uvRunValue;
    private int colorRunQuads;
    private uint colorRunValue;
    private int indexRunQuads;

    /// <summary>Creates an empty mesh with room for the given number of vertices and indices.</summary>
    public MeshBuffer(int vertexCapacity = 16, int indexCapacity = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCapacity);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCapacity);
        positions = new Vector3[vertexCapacity];
        uvs = new Vector2[vertexCapacity];
        colors = new Color32[vertexCapacity];
        indices16 = new ushort[indexCapacity];
    }

    /// <summary>Number of vertices in use.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Number of indices in use; always a multiple of three.</summary>
    public int IndexCount { get; private set; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => IndexCount / 3;

    /// <summary>Width of the indices currently stored.</summary>
    public MeshIndexFormat IndexFormat { get; private set; } = MeshIndexFormat.UInt16;

    /// <summary>Changes with every edit, so that a GPU copy knows when it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Changes when a position is written with a different value.</summary>
    public int PositionsVersion { get; private set; }

    /// <summary>Changes when a texture coordinate is written with a different value.</summary>
    public int UvsVersion { get; private set; }

    /// <summary>Changes when a colour is written with a different value.</summary>
    public int ColorsVersion { get; private set; }

    /// <summary>Changes when an index is written with a different value or the index format changes.</summary>
    public int IndicesVersion { get; private set; }

    /// <summary>Vertex positions.</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);

    /// <summary>Vertex texture coordinates; (0, 0) is the texture's bottom-left corner.</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, VertexCount);

    /// <summary>Vertex colours, multiplied with the texture.</summary>
    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, VertexCount);

    /// <summary>The indices while <see cref="IndexFormat"/> is 16-bit; empty otherwise.</summary>
    public ReadOnlySpan<ushort> Indices16 => IndexFormat == MeshIndexFormat.UInt16 ? indices16.AsSpan(0, IndexCount) : [];

    /// <summary>The indices while <see cref="IndexFormat"/> is 32-bit; empty otherwise.</summary>
    public ReadOnlySpan<int> Indices32 => IndexFormat == MeshIndexFormat.UInt32 ? indices32.AsSpan(0, IndexCount) : [];

    /// <summary>Index <paramref name="i"/> whatever the format.</summary>
    public int GetIndex(int i)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)i, (uint)IndexCount, nameof(i));
        return IndexFormat == MeshIndexFormat.UInt16 ? indices16[i] : indices32[i];
    }

    /// <summary>Removes every vertex and index; the storage is kept for refilling.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        indicesChanged |= IndexFormat != MeshIndexFormat.UInt16;
        IndexFormat = MeshIndexFormat.UInt16;
        Edited();
    }

    /// <summary>Makes room for at least this many vertices and indices in total.</summary>
    public void Reserve(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        EnsureVertexCapacity(vertexCount);
        EnsureIndexCapacity(indexCount);
    }

    /// <summary>Appends a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        var index = VertexCount;
        if (index >= positions.Length)
        {
            EnsureVertexCapacity(index + 1);
        }

        Put(positions, index, position, ref positionsChanged);
        Put(uvs, index, uv, ref uvsChanged);
        uvRunQuads = Math.Min(uvRunQuads, index >> 2);
        colorRunQuads = Math.Min(colorRunQuads, index >> 2);
        ref var slot = ref colors[index];
        if (Pack(slot) != Pack(color))
        {
            slot = color;
            colorsChanged = true;
        }

        VertexCount = index + 1;
        if (VertexCount > MaxUInt16Vertices)
        {
            WidenIndices();
        }

        Edited();
        return index;
    }

    /// <summary>Appends a triangle of three existing vertices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        CheckVertexIndex(a, nameof(a));
        CheckVertexIndex(b, nameof(b));
        CheckVertexIndex(c, nameof(c));
        var at = IndexCount;
        if (IndexFormat != MeshIndexFormat.UInt16 || at + 3 > indices16.Length)
        {
            EnsureIndexCapacity(at + 3);
        }

        if (IndexFormat == MeshIndexFormat.UInt16)
        {
            indexRunQuads = Math.Min(indexRunQuads, at / 6);
            Put(indices16, at, (ushort)a, ref indicesChanged);
            Put(indices16, at + 1, (ushort)b, ref indicesChanged);
            Put(indices16, at + 2, (ushort)c, ref indicesChanged);
        }
        else
        {
            Put(indices32, at, a, ref indicesChanged);
            Put(indices32, at + 1, b, ref indicesChanged);
            Put(indices32, at + 2, c, ref indicesChanged);
        }

        IndexCount = at + 3;
        Edited();
    }

    /// <summary>
    /// Appends a quad as two triangles. Corners go counter-clockwise from the bottom left; the
    /// texture rectangle runs from <paramref name="uvMin"/> (bottom left) to <paramref name="uvMax"/>.
    /// </summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
        PutQuad(
            Vector256.Create(bottomLeft.X, bottomLeft.Y, bottomLeft.Z, bottomRight.X, bottomRight.Y, bottomRight.Z, topRight.X, topRight.Y),
            Vector128.Create(topRight.Z, topLeft.X, topLeft.Y, topLeft.Z),
            uvMin,
            uvMax,
            color);

    /// <summary>Appends an axis-aligned rectangle at depth <paramref name="z"/> showing the texture area <paramref name="uv"/>.</summary>
    public void AddRect(Rect rect, Rect uv, Color32 color, float z = 0f)
    {
        var (x0, y0, x1, y1) = (rect.XMin, rect.YMin, rect.XMax, rect.YMax);
        PutQuad(
            Vector256.Create(x0, y0, z, x1, y0, z, x1, y1),
            Vector128.Create(z, x0, y1, z),
            new Vector2(uv.XMin, uv.YMin),
            new Vector2(uv.XMax, uv.YMax),
            color);
    }

    // The UI, text and tile maps add thousands of quads per frame, most often the same quads as the last frame:
    // each array's four values are compared and written as one block, and a block that already holds them is
    // not written at all. The corners come as the twelve floats of four positions, in order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PutQuad(Vector256<float> corners0To7, Vector128<float> corners8To11, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var v = VertexCount;
        if (v + 4 > positions.Length)
        {
            EnsureVertexCapacity(v + 4);
        }

        if (v + 4 > MaxUInt16Vertices)
        {
            VertexCount = v + 4;
            WidenIndices();
        }

        var i = IndexCount;
        if (IndexFormat != MeshIndexFormat.UInt16 || i + 6 > indices16.Length)
        {
            EnsureIndexCapacity(i + 6);
        }

        ref var p = ref Unsafe.As<Vector3, uint>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(positions), v));
        var p0 = corners0To7.AsUInt32();
        var p1 = corners8To11.AsUInt32();
        ref var p1At = ref Unsafe.Add(ref p, 8);
        if (!Vector256.EqualsAll(Vector256.LoadUnsafe(ref p), p0) || !Vector128.EqualsAll(Vector128.LoadUnsafe(ref p1At), p1))
        {
            p0.StoreUnsafe(ref p);
            p1.StoreUnsafe(ref p1At);
            positionsChanged = true;
        }

        // A quad that starts on a multiple of four vertices is quad q of the runs; any other touches quads q and q + 1.
        var aligned = (v & 3) == 0;
        var q = v >> 2;
        var t0 = Vector256.Create(uvMin.X, uvMin.Y, uvMax.X, uvMin.Y, uvMax.X, uvMax.Y, uvMin.X, uvMax.Y).AsUInt32();
        if (!aligned || q >= uvRunQuads || t0 != uvRunValue)
        {
            ref var t = ref Unsafe.As<Vector2, uint>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(uvs), v));
            if (!Vector256.EqualsAll(Vector256.LoadUnsafe(ref t), t0))
            {
                t0.StoreUnsafe(ref t);
                uvsChanged = true;
            }

            Follow(ref uvRunQuads, ref uvRunValue, aligned, q, t0);
        }

        var packed = Pack(color);
        if (!aligned || q >= colorRunQuads || packed != colorRunValue)
        {
            ref var c = ref Unsafe.As<Color32, uint>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(colors), v));
            var c0 = Vector128.Create(packed);
            if (!Vector128.EqualsAll(Vector128.LoadUnsafe(ref c), c0))
            {
                c0.StoreUnsafe(ref c);
                colorsChanged = true;
            }

            Follow(ref colorRunQuads, ref colorRunValue, aligned, q, packed);
        }

        if (IndexFormat == MeshIndexFormat.UInt16 && BitConverter.IsLittleEndian && aligned && i == q * 6 && q < indexRunQuads)
        {
            // Already the indices of quad q.
        }
        else if (IndexFormat == MeshIndexFormat.UInt16 && BitConverter.IsLittleEndian)
        {
            // 0, 1, 2, 0, 2, 3 from the first corner: the first four in one 64-bit word, the last two in a 32-bit one.
            ulong a = (ushort)v;
            var first = a | ((a + 1) << 16) | ((a + 2) << 32) | (a << 48);
            var second = (uint)(a + 2) | ((uint)(a + 3) << 16);
            ref var at = ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(indices16), i));
            if (Unsafe.ReadUnaligned<ulong>(ref at) != first || Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref at, 8)) != second)
            {
                Unsafe.WriteUnaligned(ref at, first);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 8), second);
                indicesChanged = true;
            }

            if (!aligned || i != q * 6)
            {
                indexRunQuads = Math.Min(indexRunQuads, i / 6);
            }
            else if (q == indexRunQuads)
            {
                indexRunQuads = q + 1;
            }
        }
        else if (IndexFormat == MeshIndexFormat.UInt16)
        {
            indexRunQuads = Math.Min(indexRunQuads, i / 6);
            var a = (ushort)v;
            Put(indices16, i, a, ref indicesChanged);
            Put(indices16, i + 1, (ushort)(a + 1), ref indicesChanged);
            Put(indices16, i + 2, (ushort)(a + 2), ref indicesChanged);
            Put(indices16, i + 3, a, ref indicesChanged);
            Put(indices16, i + 4, (ushort)(a + 2), ref indicesChanged);
            Put(indices16, i + 5, (ushort)(a + 3), ref indicesChanged);
        }
        else
        {
            Put(indices32, i, v, ref indicesChanged);
            Put(indices32, i + 1, v + 1, ref indicesChanged);
            Put(indices32, i + 2, v + 2, ref indicesChanged);
            Put(indices32, i + 3, v, ref indicesChanged);
            Put(indices32, i + 4, v + 2, ref indicesChanged);
            Put(indices32, i + 5, v + 3, ref indicesChanged);
        }

        VertexCount = v + 4;
        IndexCount = i + 6;
        Edited();
    }

    /// <summary>
    /// Replaces all vertices. <paramref name="uvs"/> and <paramref name="colors"/> must be as long as
    /// <paramref name="positions"/> or empty (zero UVs, white). Indices are cleared.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors)
    {
        var count = positions.Length;
        if (!uvs.IsEmpty && uvs.Length != count)
        {
            throw new ArgumentException($"Expected {count} UVs (one per position) or none, got {uvs.Length}.", nameof(uvs));
        }

        if (!colors.IsEmpty && colors.Length != count)
        {
            throw new ArgumentException($"Expected {count} colours (one per position) or none, got {colors.Length}.", nameof(colors));
        }

        EnsureVertexCapacity(count);
        uvRunQuads = 0;
        colorRunQuads = 0;
        Copy(positions, this.positions, ref positionsChanged);
        if (uvs.IsEmpty)
        {
            Fill(this.uvs.AsSpan(0, count), default, ref uvsChanged);
        }
        else
        {
            Copy(uvs, this.uvs, ref uvsChanged);
        }

        if (colors.IsEmpty)
        {
            Fill(this.colors.AsSpan(0, count), new Color32(255, 255, 255, 255), ref colorsChanged);
        }
        else
        {
            Copy(colors, this.colors, ref colorsChanged);
        }

        VertexCount = count;
        IndexCount = 0;
        var format = count > MaxUInt16Vertices ? MeshIndexFormat.UInt32 : MeshIndexFormat.UInt16;
        indicesChanged |= format != IndexFormat;
        IndexFormat = format;
        Edited();
    }

    /// <summary>Replaces all indices; each must name an existing vertex and the count must be a multiple of three.</summary>
    public void SetIndices(ReadOnlySpan<int> indices)
    {
        CheckTriangleList(indices.Length, nameof(indices));
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)VertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is {indices[i]}, but the mesh has {VertexCount} vertices.");
            }
        }

        EnsureIndexCapacity(indices.Length);
        indexRunQuads = 0;
        if (IndexFormat == MeshIndexFormat.UInt16)
        {
            for (var i = 0; i < indices.Length; i++)
            {
                Put(indices16, i, (ushort)indices[i], ref indicesChanged);
            }
        }
        else
        {
            Copy(indices, indices32, ref indicesChanged);
        }

        IndexCount = indices.Length;
        Edited();
    }

    /// <summary>Replaces all indices with 16-bit ones; each must name an existing vertex.</summary>
    public void SetIndices(ReadOnlySpan<ushort> indices)
    {
        CheckTriangleList(indices.Length, nameof(indices));
        for (var i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= VertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is {indices[i]}, but the mesh has {VertexCount} vertices.");
            }
        }

        EnsureIndexCapacity(indices.Length);
        indexRunQuads = 0;
        if (IndexFormat == MeshIndexFormat.UInt16)
        {
            Copy(indices, indices16, ref indicesChanged);
        }
        else
        {
            for (var i = 0; i < indices.Length; i++)
            {
                Put(indices32, i, indices[i], ref indicesChanged);
            }
        }

        IndexCount = indices.Length;
        Edited();
    }

    /// <summary>Overwrites every position; as many as <see cref="VertexCount"/>. Unchanged values leave <see cref="PositionsVersion"/> as it is.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> values)
    {
        CheckPerVertex(values.Length, nameof(values));
        Copy(values, positions, ref positionsChanged);
        Edited();
    }

    /// <summary>Overwrites every texture coordinate; as many as <see cref="VertexCount"/>. Unchanged values leave <see cref="UvsVersion"/> as it is.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> values)
    {
        CheckPerVertex(values.Length, nameof(values));
        uvRunQuads = 0;
        Copy(values, uvs, ref uvsChanged);
        Edited();
    }

    /// <summary>Overwrites every colour; as many as <see cref="VertexCount"/>. Unchanged values leave <see cref="ColorsVersion"/> as it is.</summary>
    public void SetColors(ReadOnlySpan<Color32> values)
    {
        CheckPerVertex(values.Length, nameof(values));
        colorRunQuads = 0;
        Copy(values, colors, ref colorsChanged);
        Edited();
    }

    /// <summary>The positions for writing in place; counts as an edit.</summary>
    public Span<Vector3> EditPositions()
    {
        positionsChanged = true;
        Edited();
        return positions.AsSpan(0, VertexCount);
    }

    /// <summary>The UVs for writing in place; counts as an edit.</summary>
    public Span<Vector2> EditUvs()
    {
        uvsChanged = true;
        uvRunQuads = 0;
        Edited();
        return uvs.AsSpan(0, VertexCount);
    }

    /// <summary>The colours for writing in place; counts as an edit.</summary>
    public Span<Color32> EditColors()
    {
        colorsChanged = true;
        colorRunQuads = 0;
        Edited();
        return colors.AsSpan(0, VertexCount);
    }

    /// <summary>Ends an edit: the buffer's version moves on, and each array's version when its content changed.</summary>
    private void Edited()
    {
        Version++;
        if (positionsChanged)
        {
            PositionsVersion++;
            positionsChanged = false;
        }

        if (uvsChanged)
        {
            UvsVersion++;
            uvsChanged = false;
        }

        if (colorsChanged)
        {
            ColorsVersion++;
            colorsChanged = false;
        }

        if (indicesChanged)
        {
            IndicesVersion++;
            indicesChanged = false;
        }
    }

    // Keeps a run true after quad q was written with value: a run grows by the quad at its end when that holds
    // its value (the first quad sets the value), and ends before any quad inside it that now holds another.
    private static void Follow<T>(ref int runQuads, ref T runValue, bool aligned, int q, T value)
        where T : unmanaged, IEquatable<T>
    {
        if (!aligned || q < runQuads)
        {
            runQuads = Math.Min(runQuads, q);
        }
        else if (q == runQuads && (q == 0 || value.Equals(runValue)))
        {
            runValue = value;
            runQuads = q + 1;
        }
    }

    // Writes that compare first, and leave a slot that already holds the value unwritten: bitwise, so that a
    // NaN written over the same NaN counts as unchanged and -0 over +0 as changed, as the GPU sees them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put<T>(T[] array, int index, T value, ref bool changed)
        where T : unmanaged
    {
        ref var slot = ref array[index];
        if (!BitwiseEqual(slot, value))
        {
            slot = value;
            changed = true;
        }
    }

    // A colour's four bytes as the one 32-bit word they are in memory, put together from the channels rather
    // than reinterpreted: a colour just made from four bytes would otherwise go through memory, and reading
    // the four at once would wait for the bytes to land.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pack(Color32 color) => BitConverter.IsLittleEndian
        ? color.R | ((uint)color.G << 8) | ((uint)color.B << 16) | ((uint)color.A << 24)
        : Unsafe.BitCast<Color32, uint>(color);

    private static void Copy<T>(ReadOnlySpan<T> source, T[] destination, ref bool changed)
        where T : unmanaged
    {
        var target = destination.AsSpan(0, source.Length);
        if (!changed && !MemoryMarshal.AsBytes(source).SequenceEqual(MemoryMarshal.AsBytes((ReadOnlySpan<T>)target)))
        {
            changed = true;
        }

        source.CopyTo(target);
    }

    private static void Fill<T>(Span<T> target, T value, ref bool changed)
        where T : unmanaged
    {
        if (!changed)
        {
            foreach (var existing in target)
            {
                if (!BitwiseEqual(existing, value))
                {
                    changed = true;
                    break;
                }
            }
        }

        target.Fill(value);
    }

    // The sizes are constants per type, so each instantiation keeps one comparison.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BitwiseEqual<T>(T a, T b)
        where T : unmanaged
    {
        ref var x = ref Unsafe.As<T, byte>(ref a);
        ref var y = ref Unsafe.As<T, byte>(ref b);
        return Unsafe.SizeOf<T>() switch
        {
            2 => Unsafe.ReadUnaligned<ushort>(ref x) == Unsafe.ReadUnaligned<ushort>(ref y),
            4 => Unsafe.ReadUnaligned<uint>(ref x) == Unsafe.ReadUnaligned<uint>(ref y),
            8 => Unsafe.ReadUnaligned<ulong>(ref x) == Unsafe.ReadUnaligned<ulong>(ref y),
            12 => Unsafe.ReadUnaligned<ulong>(ref x) == Unsafe.ReadUnaligned<ulong>(ref y)
                && Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref x, 8)) == Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref y, 8)),
            _ => MemoryMarshal.CreateReadOnlySpan(ref x, Unsafe.SizeOf<T>()).SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref y, Unsafe.SizeOf<T>())),
        };
    }

    private void CheckVertexIndex(int index, string name)
    {
        if ((uint)index >= (uint)VertexCount)
        {
            throw new ArgumentOutOfRangeException(name, $"Vertex {index} does not exist; the mesh has {VertexCount} vertices.");
        }
    }

    private void CheckPerVertex(int count, string name)
    {
        if (count != VertexCount)
        {
            throw new ArgumentException($"Expected {VertexCount} values (one per vertex), got {count}.", name);
        }
    }

    private static void CheckTriangleList(int count, string name)
    {
        if (count % 3 != 0)
        {
            throw new ArgumentException($"A triangle list needs a multiple of three indices, got {count}.", name);
        }
    }

    private void EnsureVertexCapacity(int count)
    {
        if (count <= positions.Length)
        {
            return;
        }

        var capacity = Math.Max(count, Math.Max(16, positions.Length * 2));
        Array.Resize(ref positions, capacity);
        Array.Resize(ref uvs, capacity);
        Array.Resize(ref colors, capacity);
    }

    private void EnsureIndexCapacity(int count)
    {
        if (IndexFormat == MeshIndexFormat.UInt16)
        {
            if (count > indices16.Length)
            {
                Array.Resize(ref indices16, Math.Max(count, Math.Max(24, indices16.Length * 2)));
            }
        }
        else if (count > indices32.Length)
        {
            Array.Resize(ref indices32, Math.Max(count, Math.Max(24, indices32.Length * 2)));
        }
    }

    private void WidenIndices()
    {
        if (IndexFormat == MeshIndexFormat.UInt32)
        {
            return;
        }

        if (indices32.Length < indices16.Length)
        {
            indices32 = new int[indices16.Length];
        }

        for (var i = 0; i < IndexCount; i++)
        {
            indices32[i] = indices16[i];
        }

        IndexFormat = MeshIndexFormat.UInt32;
        indicesChanged = true;
    }
}
