using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.Benchmarks;

/// <summary>
/// Refilling a 16,383-quad mesh every frame, as a tile map, a particle field or a busy UI does: the same quads at
/// new positions (only the positions change), the same quads where they were (nothing changes), the moved quads
/// vertex by vertex and triangle by triangle (as the UI and lines fill), and the floor of a program that writes only
/// the new corner positions into a float array.
/// </summary>
[MemoryDiagnoser]
public class MeshFillBenchmarks
{
    private const int Quads = 16_383;
    private const int Columns = 128;
    private readonly MeshBuffer mesh = new(Quads * 4, Quads * 6);
    private readonly float[] corners = new float[Quads * 12];
    private float time;

    [GlobalSetup]
    public void Setup() => Fill(mesh, 0f);

    [Benchmark(Description = "refill, quads moved")]
    public int RefillMoved()
    {
        time += 0.016f;
        Fill(mesh, time);
        return mesh.PositionsVersion;
    }

    [Benchmark(Description = "refill, quads where they were")]
    public int RefillSame()
    {
        Fill(mesh, 0f);
        return mesh.PositionsVersion;
    }

    [Benchmark(Description = "refill by vertices and triangles, quads moved")]
    public int RefillByVertices()
    {
        time += 0.016f;
        var wobble = MathF.Sin(time) * 0.5f;
        var white = new Color32(255, 255, 255, 255);
        mesh.Clear();
        for (var k = 0; k < Quads; k++)
        {
            var x = (k % Columns * 10f) + wobble;
            var y = k / Columns * 5.625f;
            var a = mesh.AddVertex(new Vector3(x, y, 0f), new Vector2(0f, 0f), white);
            mesh.AddVertex(new Vector3(x + 9f, y, 0f), new Vector2(1f, 0f), white);
            mesh.AddVertex(new Vector3(x + 9f, y + 4.625f, 0f), new Vector2(1f, 1f), white);
            mesh.AddVertex(new Vector3(x, y + 4.625f, 0f), new Vector2(0f, 1f), white);
            mesh.AddTriangle(a, a + 1, a + 2);
            mesh.AddTriangle(a, a + 2, a + 3);
        }

        return mesh.PositionsVersion;
    }

    [Benchmark(Baseline = true, Description = "positions into a float array")]
    public float PositionsOnly()
    {
        time += 0.016f;
        var wobble = MathF.Sin(time) * 0.5f;
        var a = corners;
        for (var k = 0; k < Quads; k++)
        {
            var x = (k % Columns * 10f) + wobble;
            var y = k / Columns * 5.625f;
            var at = k * 12;
            a[at] = x;
            a[at + 1] = y;
            a[at + 2] = 0f;
            a[at + 3] = x + 9f;
            a[at + 4] = y;
            a[at + 5] = 0f;
            a[at + 6] = x + 9f;
            a[at + 7] = y + 4.625f;
            a[at + 8] = 0f;
            a[at + 9] = x;
            a[at + 10] = y + 4.625f;
            a[at + 11] = 0f;
        }

        return a[^1];
    }

    private static void Fill(MeshBuffer target, float t)
    {
        var wobble = MathF.Sin(t) * 0.5f;
        target.Clear();
        for (var k = 0; k < Quads; k++)
        {
            var x = (k % Columns * 10f) + wobble;
            var y = k / Columns * 5.625f;
            target.AddRect(new Rect(x, y, 9f, 4.625f), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        }
    }
}
