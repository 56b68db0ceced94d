using System.Numerics;
using Raylib_cs;

namespace Playhouse.Desktop.Benchmarks;

/// <summary>
/// The refilled scene as a program written straight against Raylib would draw it: two Raylib meshes made once
/// (UVs, colours and indices uploaded at the start), and each frame the new corner positions written into the
/// mesh's own vertex array, sent with one buffer update per mesh and drawn with one DrawMesh each.
/// </summary>
internal sealed unsafe class BareRaylibScene : IDisposable
{
    private readonly int width;
    private readonly int height;
    private readonly Material material;
    private Mesh world;
    private Mesh ui;

    public BareRaylibScene(Texture2D texture, int width, int height)
    {
        this.width = width;
        this.height = height;
        world = Make(BenchScene.WorldQuads, 255);
        ui = Make(BenchScene.UiQuads, 220);
        material = Raylib.LoadMaterialDefault();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public double LastFillMilliseconds { get; private set; }

    /// <summary>The same corners as <see cref="BenchScene.Fill"/>, written into the Raylib meshes.</summary>
    public void Fill(float time)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var cellW = width / (float)BenchScene.Columns;
        var cellH = height / (float)BenchScene.Columns;
        var wobble = MathF.Sin(time) * 0.5f;
        var v = world.Vertices;
        for (var k = 0; k < BenchScene.WorldQuads; k++)
        {
            var x = (k % BenchScene.Columns * cellW) + wobble;
            var y = k / BenchScene.Columns * cellH;
            Corners(v + (k * 12), x, y, x + cellW - 1, y + cellH - 1);
        }

        v = ui.Vertices;
        for (var k = 0; k < BenchScene.UiQuads; k++)
        {
            var x = ((k * 97) % (width - 64)) + (MathF.Cos(time + k) * 4);
            var y = (k * 53) % (height - 64);
            Corners(v + (k * 12), x, y, x + 64, y + 64);
        }

        LastFillMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>One position upload and one draw per mesh, in the engine's y-up screen projection.</summary>
    public void Draw()
    {
        Raylib.UpdateMeshBuffer(world, Mesh.VboIdIndexVertices, world.Vertices, world.VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(ui, Mesh.VboIdIndexVertices, ui.Vertices, ui.VertexCount * 3 * sizeof(float), 0);
        // Raylib's 2D projection is y-down and BeginDrawing does not reset it, so it is put back afterwards:
        // left y-up, the next case's Raylib batches would draw upside down, back-facing and culled.
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0f, width, 0f, height, -10000f, 10000f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.DrawMesh(world, material, Matrix4x4.Identity);
        Raylib.DrawMesh(ui, material, Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(world);
        Raylib.UnloadMesh(ui);
        world = default;
        ui = default;
    }

    private static void Corners(float* v, float x0, float y0, float x1, float y1)
    {
        v[0] = x0;
        v[1] = y0;
        v[2] = 0f;
        v[3] = x1;
        v[4] = y0;
        v[5] = 0f;
        v[6] = x1;
        v[7] = y1;
        v[8] = 0f;
        v[9] = x0;
        v[10] = y1;
        v[11] = 0f;
    }

    private static Mesh Make(int quads, byte alpha)
    {
        var mesh = new Mesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        for (var k = 0; k < quads; k++)
        {
            var t = mesh.TexCoords + (k * 8);
            t[0] = 0f;
            t[1] = 0f;
            t[2] = 1f;
            t[3] = 0f;
            t[4] = 1f;
            t[5] = 1f;
            t[6] = 0f;
            t[7] = 1f;
            for (var c = 0; c < 16; c++)
            {
                mesh.Colors[(k * 16) + c] = c % 4 == 3 ? alpha : (byte)255;
            }

            var i = mesh.Indices + (k * 6);
            var a = (ushort)(k * 4);
            i[0] = a;
            i[1] = (ushort)(a + 1);
            i[2] = (ushort)(a + 2);
            i[3] = a;
            i[4] = (ushort)(a + 2);
            i[5] = (ushort)(a + 3);
        }

        Raylib.UploadMesh(&mesh, true);
        return mesh;
    }
}
