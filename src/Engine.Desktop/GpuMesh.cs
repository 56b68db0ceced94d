using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Raylib_cs;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// The GPU copy of one <see cref="MeshBuffer"/>: one set of dynamic vertex buffers behind a Raylib
/// mesh, rewritten in place (one buffer update per attribute) when the source's version changes and
/// drawn with one call. Capacity grows in powers of two; a mesh with more vertices than 16-bit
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

    /// <summary>Brings the GPU buffers up to date; returns true when it had to upload.</summary>
    public bool Update(MeshBuffer source, ExpandScratch scratch)
    {
        if (loaded && source.Version == UploadedVersion)
        {
            return false;
        }

        if (source.IndexFormat == MeshIndexFormat.UInt16)
        {
            Upload(source.Positions, source.Uvs, source.Colors, source.Indices16, true);
        }
        else
        {
            scratch.Expand(source);
            Upload(scratch.Positions, scratch.Uvs, scratch.Colors, [], false);
        }

        UploadedVersion = source.Version;
        return true;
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

    private void Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<ushort> indices, bool withIndices)
    {
        EnsureCapacity(positions.Length, indices.Length, withIndices);
        VertexCount = positions.Length;
        IndexCount = indices.Length;
        if (VertexCount == 0)
        {
            return;
        }

        // Vector3, Vector2 and Color32 have the float3 / float2 / ubyte4 layouts the shader reads.
        fixed (Vector3* p = positions)
        fixed (Vector2* t = uvs)
        fixed (Color32* c = colors)
        {
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, p, VertexCount * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords, t, VertexCount * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, c, VertexCount * sizeof(Color32), 0);
        }

        if (withIndices && IndexCount > 0)
        {
            fixed (ushort* i = indices)
            {
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, i, IndexCount * sizeof(ushort), 0);
            }
        }
    }

    private void EnsureCapacity(int vertices, int indices, bool withIndices)
    {
        if (loaded && withIndices == indexed && vertices <= vertexCapacity && (!withIndices || indices <= indexCapacity))
        {
            return;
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
