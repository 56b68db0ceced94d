using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Raylib_cs;
using RaylibColor = Raylib_cs.Color;

namespace Playhouse.Desktop.Benchmarks;

/// <summary>
/// 16,383 textured quads tiling the screen (a tile map or particle field) and 500 larger textured
/// UI quads over them, either as two meshes or drawn quad by quad through Raylib's immediate mode.
/// </summary>
internal sealed class BenchScene(CheckerTexture texture, int width, int height)
{
    public const int WorldQuads = 16_383;
    public const int UiQuads = 500;
    public const int Columns = 128;

    public MeshBuffer World { get; } = new(WorldQuads * 4, WorldQuads * 6);

    public MeshBuffer Ui { get; } = new(UiQuads * 4, UiQuads * 6);

    public double LastFillMilliseconds { get; private set; }

    public void Fill(float time)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Clear();
        var cellW = width / (float)Columns;
        var cellH = height / (float)Columns;
        var wobble = MathF.Sin(time) * 0.5f;
        for (var k = 0; k < WorldQuads; k++)
        {
            var x = (k % Columns * cellW) + wobble;
            var y = k / Columns * cellH;
            World.AddRect(new Rect(x, y, cellW - 1, cellH - 1), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        }

        Ui.Clear();
        for (var k = 0; k < UiQuads; k++)
        {
            var x = ((k * 97) % (width - 64)) + (MathF.Cos(time + k) * 4);
            var y = (k * 53) % (height - 64);
            Ui.AddRect(new Rect(x, y, 64, 64), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 220));
        }

        LastFillMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The same quads, one DrawTexturePro each (Raylib turns them into per-vertex rlgl calls).</summary>
    public void DrawImmediate(Texture2D gpuTexture, int screenHeight)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Draw(World, gpuTexture, source, screenHeight, new RaylibColor(255, 255, 255, 255));
        Draw(Ui, gpuTexture, source, screenHeight, new RaylibColor(255, 255, 255, 220));
    }

    /// <summary>The same quads, vertex by vertex through rlgl from C#: four calls per vertex, one native call each.</summary>
    public void DrawPerVertex(Texture2D gpuTexture)
    {
        Rlgl.SetTexture(gpuTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Emit(World);
        Emit(Ui);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(MeshBuffer mesh)
    {
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;

        // rlgl's 2D projection has y down, so y is flipped; the corners keep their on-screen order.
        for (var v = 0; v < positions.Length; v++)
        {
            var c = colors[v];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(uvs[v].X, uvs[v].Y);
            Rlgl.Vertex2f(positions[v].X, 720f - positions[v].Y);
        }
    }

    private static void Draw(MeshBuffer mesh, Texture2D gpuTexture, Rectangle source, int screenHeight, RaylibColor tint)
    {
        var positions = mesh.Positions;
        for (var v = 0; v < positions.Length; v += 4)
        {
            var bottomLeft = positions[v];
            var topRight = positions[v + 2];
            var dest = new Rectangle(bottomLeft.X, screenHeight - topRight.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
            Raylib.DrawTexturePro(gpuTexture, source, dest, Vector2.Zero, 0f, tint);
        }
    }
}
