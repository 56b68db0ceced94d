using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Raylib_cs;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// The GPU copy of one <see cref="MeshBuffer"/>: one set of dynamic vertex buffers behind a Raylib
/// mesh, rewritten in place when the source's version changes (only the attributes whose own version
/// changed, or that now reach past what the GPU holds) and drawn with one call. Capacity grows in powers of two; a mesh with more vertices than 16-bit
/// indices reach is expanded to a plain triangle list, still one buffer and one draw.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int MinimumCapacity = 64;

    private Mesh mesh;
    private bool loaded;
    private bool indexed;
    private int vertexCapacity;
    private int indexCapacity;

    // What each GPU buffer holds: the source array's version at its upload and how many elements.
    private Uploaded positionsUploaded;
    private Uploaded uvsUploaded;
    private Uploaded colorsUploaded;
    private Uploaded indicesUploaded;

    public GpuMesh(MeshBuffer source)
    {
        Source = new WeakReference<MeshBuffer>(source);
    }

    public WeakReference<MeshBuffer> Source { get; }

    public int UploadedVersion { get; private set; } = int.MinValue;

    public int LastUsedFrame { get; set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Triangles the next draw covers.</summary>
    public int TriangleCount => indexed ? IndexCount / 3 : VertexCount / 3;

    /// <summary>Buffer updates made by <see cref="Update"/> since this mesh was created.</summary>
    public int BufferUploads { get; private set; }

    /// <summary>Brings the GPU buffers up to date; returns true when it had to upload.</summary>
    public bool Update(MeshBuffer source, ExpandScratch scratch)
    {
        if (loaded && source.Version == UploadedVersion)
        {
            return false;
        }

        var before = BufferUploads;
        if (source.IndexFormat == MeshIndexFormat.UInt16)
        {
            UploadChanged(source);
        }
        else
        {
            scratch.Expand(source);
            UploadAll(scratch.Positions, scratch.Uvs, scratch.Colors);
        }

        UploadedVersion = source.Version;
        return BufferUploads != before;
    }

    /// <summary>Draws the mesh with the material's shader and textures. The transform is in Raylib's (column-vector) layout.</summary>
    public void Draw(Material material, Matrix4x4 raylibTransform)
    {
        if (!loaded || TriangleCount == 0)
        {
            return;
        }

        var view = mesh;
        view.VertexCount = VertexCount;
        view.TriangleCount = TriangleCount;
        Raylib.DrawMesh(view, material, raylibTransform);
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib.UnloadMesh(mesh);
            mesh = default;
            loaded = false;
        }
    }

    /// <summary>The 16-bit indexed path: each buffer is rewritten only when its array changed or grew past what the GPU holds.</summary>
    private void UploadChanged(MeshBuffer source)
    {
        if (EnsureCapacity(source.VertexCount, source.IndexCount, withIndices: true))
        {
            positionsUploaded = uvsUploaded = colorsUploaded = indicesUploaded = Uploaded.Nothing;
        }

        VertexCount = source.VertexCount;
        IndexCount = source.IndexCount;
        Send(Mesh.VboIdIndexVertices, source.Positions, source.PositionsVersion, ref positionsUploaded);
        Send(Mesh.VboIdIndexTexCoords, source.Uvs, source.UvsVersion, ref uvsUploaded);
        Send(Mesh.VboIdIndexColors, source.Colors, source.ColorsVersion, ref colorsUploaded);
        Send(Mesh.VboIdIndexIndices, source.Indices16, source.IndicesVersion, ref indicesUploaded);
    }

    /// <summary>The expanded path: the buffers hold a triangle list made for this upload, so all of it goes.</summary>
    private void UploadAll(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors)
    {
        EnsureCapacity(positions.Length, 0, withIndices: false);
        positionsUploaded = uvsUploaded = colorsUploaded = indicesUploaded = Uploaded.Nothing;
        VertexCount = positions.Length;
        IndexCount = 0;
        Send(Mesh.VboIdIndexVertices, positions);
        Send(Mesh.VboIdIndexTexCoords, uvs);
        Send(Mesh.VboIdIndexColors, colors);
    }

    // Vector3, Vector2, Color32 and ushort have the float3 / float2 / ubyte4 / index layouts the GL reads.
    private void Send<T>(int buffer, ReadOnlySpan<T> data, int version, ref Uploaded uploaded)
        where T : unmanaged
    {
        if (version == uploaded.Version && data.Length <= uploaded.Count)
        {
            return;
        }

        Send(buffer, data);
        uploaded = new Uploaded(version, data.Length);
    }

    private void Send<T>(int buffer, ReadOnlySpan<T> data)
        where T : unmanaged
    {
        if (data.IsEmpty)
        {
            return;
        }

        fixed (T* p = data)
        {
            Raylib.UpdateMeshBuffer(mesh, buffer, p, data.Length * sizeof(T), 0);
        }

        BufferUploads++;
    }

    /// <summary>Makes the buffers big enough; true when they were made anew (and hold nothing yet).</summary>
    private bool EnsureCapacity(int vertices, int indices, bool withIndices)
    {
        if (loaded && withIndices == indexed && vertices <= vertexCapacity && (!withIndices || indices <= indexCapacity))
        {
            return false;
        }

        Dispose();
        vertexCapacity = Grow(Math.Max(vertexCapacity, vertices));
        indexCapacity = withIndices ? Grow(Math.Max(indexCapacity, indices)) : 0;
        indexCapacity -= indexCapacity % 3;
        indexed = withIndices;

        // Raylib makes a buffer only for the attributes whose CPU arrays are set, so they exist
        // (zeroed) for the upload and are dropped right after; the GPU copy is what is drawn.
        var created = new Mesh
        {
            VertexCount = vertexCapacity,
            TriangleCount = indexed ? indexCapacity / 3 : vertexCapacity / 3,
        };
        created.AllocVertices();
        created.AllocTexCoords();
        created.AllocColors();
        if (indexed)
        {
            // Kept: DrawMesh draws indexed only while the CPU index pointer is set.
            created.AllocIndices();
        }

        Raylib.UploadMesh(&created, true);
        Raylib.MemFree(created.Vertices);
        Raylib.MemFree(created.TexCoords);
        Raylib.MemFree(created.Colors);
        created.Vertices = null;
        created.TexCoords = null;
        created.Colors = null;
        mesh = created;
        loaded = true;
        return true;
    }

    private readonly record struct Uploaded(int Version, int Count)
    {
        public static Uploaded Nothing => new(int.MinValue, 0);
    }

    private static int Grow(int needed)
    {
        var capacity = MinimumCapacity;
        while (capacity < needed)
        {
            capacity *= 2;
        }

        return capacity;
    }
}
