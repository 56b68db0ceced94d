/*
 * Sets up everything that stays constant once, in OnStart: seeds, colours, texture coordinates and
 * triangle indices. OnUpdate then computes only the corner positions from the seeds and the
 * current time, and hands all four arrays to the renderer. The arrays are sized from count at the
 * start, so count must not grow afterwards.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.UI;

namespace Playhouse.Showcase;

/// <summary>A field of drifting sparkles drawn as one custom mesh of many quads.</summary>
public sealed class ShowcaseSparkles : Behaviour
{
    /// <summary>Number of quads.</summary>
    public int count = 2000;

    /// <summary>The sparkle picture.</summary>
    public Texture2D? texture;

    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];
    /// <summary>
    /// Per sparkle: X and Y are the starting place as fractions of the rectangle, Z is half the
    /// size (4 to 14), W a phase in radians.
    /// </summary>
    private Vector4[] _seeds = [];
    private CanvasRenderer? _renderer;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _renderer = GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
        _renderer.Texture = texture;
        // The fixed seed gives the same field on every start.
        var random = new Random(12);
        _positions = new Vector3[count * 4];
        _uvs = new Vector2[count * 4];
        _colors = new Color32[count * 4];
        _triangles = new int[count * 6];
        _seeds = new Vector4[count];
        Color32[] palette = [new(255, 90, 95), new(255, 210, 63), new(92, 200, 110), new(61, 165, 244), new(142, 108, 240), new(255, 255, 255)];
        for (var i = 0; i < count; i++)
        {
            _seeds[i] = new Vector4(random.NextSingle(), random.NextSingle(), 4f + (random.NextSingle() * 10f), random.NextSingle() * MathF.Tau);
            var c = palette[i % palette.Length];
            for (var k = 0; k < 4; k++)
            {
                _colors[(i * 4) + k] = c;
            }

            _uvs[(i * 4) + 0] = new Vector2(0, 0);
            _uvs[(i * 4) + 1] = new Vector2(0, 1);
            _uvs[(i * 4) + 2] = new Vector2(1, 1);
            _uvs[(i * 4) + 3] = new Vector2(1, 0);
            // Two triangles share the diagonal of four vertices: sparkle 2 uses vertices 8 to 11
            // and indices 12 to 17, holding 8, 9, 10 and 8, 10, 11.
            var v = i * 4;
            var t = i * 6;
            _triangles[t] = v;
            _triangles[t + 1] = v + 1;
            _triangles[t + 2] = v + 2;
            _triangles[t + 3] = v;
            _triangles[t + 4] = v + 2;
            _triangles[t + 5] = v + 3;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_renderer is null || SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        var r = rect.Rect;
        var time = Time.time;
        for (var i = 0; i < count; i++)
        {
            var s = _seeds[i];
            // The remainder wraps a sparkle back to the left edge: X 0.9 and Y 0.5 at time 20 give
            // 0.9 + 0.2 = 1.1, so 0.1 of the width.
            var x = r.XMin + (((s.X + (0.01f * time * (0.5f + s.Y))) % 1f) * r.Width);
            var y = r.YMin + (((s.Y + (0.03f * time * (0.3f + s.X))) % 1f) * r.Height) + (6f * MathF.Sin(time + s.W));
            // Pulses between 0.4 and 1.0 times the seeded half size.
            var h = s.Z * (0.7f + (0.3f * MathF.Sin((time * 2f) + s.W)));
            var v = i * 4;
            // Corner order must match the texture coordinates set in OnStart.
            _positions[v] = new Vector3(x - h, y - h, 0);
            _positions[v + 1] = new Vector3(x - h, y + h, 0);
            _positions[v + 2] = new Vector3(x + h, y + h, 0);
            _positions[v + 3] = new Vector3(x + h, y - h, 0);
        }

        _renderer.SetMesh(_positions, _uvs, _colors, _triangles);
    }
}
