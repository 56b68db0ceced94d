/*
 * Flattens an indexed mesh so that element i of three parallel arrays holds the vertex named by
 * index i. Expand fills the arrays and the spans expose them, so a span should be used up before
 * the next Expand.
 */
using System.Numerics;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Reused storage for expanding a 32-bit-indexed mesh into a plain triangle list, since the GPU
/// path draws 16-bit indices only.
/// </summary>
internal sealed class ExpandScratch
{
    private Vector3[] positions = [];
    private Vector2[] uvs = [];
    private Color32[] colors = [];
    private int count;

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, count);

    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, count);

    public void Expand(MeshBuffer source)
    {
        count = source.IndexCount;
        // The arrays only grow; after a smaller mesh, stale entries remain past count, and the
        // spans cut them off.
        if (positions.Length < count)
        {
            positions = new Vector3[count];
            uvs = new Vector2[count];
            colors = new Color32[count];
        }

        var indices = source.Indices32;
        var p = source.Positions;
        var t = source.Uvs;
        var c = source.Colors;
        for (var i = 0; i < count; i++)
        {
            // Shared vertices are duplicated: indices 0,1,2,2,1,3 turn four vertices into six
            // entries.
            var v = indices[i];
            positions[i] = p[v];
            uvs[i] = t[v];
            colors[i] = c[v];
        }
    }
}
