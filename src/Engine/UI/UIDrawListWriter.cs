/*
 * Copies a finished UI frame into a draw list, following the frame's commands in order so that
 * text and meshes keep their stacking. Write passes a text run on with its size converted by
 * EmSize, and copies a batch into a buffer with the blend mode BlendOf picks. The buffers are kept
 * between calls and refilled from the first, so one call's meshes are overwritten by the next.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.UI;

/// <summary>Turns the UI's frame read-out into screen-space commands of the loop's draw list.</summary>
internal sealed class UIDrawListWriter
{
    private readonly List<MeshBuffer> _buffers = [];

    public void Write(UIFrame frame, DrawList target)
    {
        var used = 0;
        foreach (var command in frame.Commands)
        {
            if (command.IsText)
            {
                var run = frame.TextRuns[command.Index];
                target.AddText(new TextDraw(run.Value, run.Font, EmSize(run), run.Box, run.Color, TextAlignment.UpperLeft) { Clip = run.Clip });
                continue;
            }

            var batch = frame.Batches[command.Index];
            if (batch.Indices.Count == 0)
            {
                continue;
            }

            // Skipped batches take no buffer, and no two batches of one call share one.
            var buffer = Buffer(used++);
            buffer.Clear();
            buffer.Reserve(batch.Vertices.Count, batch.Indices.Count);
            foreach (var v in batch.Vertices)
            {
                buffer.AddVertex(v.Position, v.Uv, v.Color);
            }

            var indices = batch.Indices;
            for (var i = 0; i + 2 < indices.Count; i += 3)
            {
                buffer.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
            }

            var texture = batch.Texture ?? batch.Material?.MainTexture;
            target.AddMesh(new MeshDraw(buffer, texture, DrawSpace.Screen) { Clip = batch.Clip, Blend = BlendOf(batch.Material) });
        }
    }

    // The UI measures text by ascender-to-descender height; the backend sizes glyphs by the em square.
    private static float EmSize(UITextRun run)
    {
        var metrics = FontMetrics.For(run.Font);
        // With 1000 units per em and a height of 1250, 50 pixels become 50 × 1000 / 1250 = 40;
        // without metrics the size passes unchanged.
        return metrics is null ? run.PixelSize : run.PixelSize * metrics.UnitsPerEm / metrics.Height;
    }

    /// <summary>
    /// A null material fails the pattern and so blends as Alpha.
    /// </summary>
    private static BlendMode BlendOf(Material? material) =>
        material is { SrcBlend: BlendFactor.SrcAlpha or BlendFactor.One, DstBlend: BlendFactor.One } ? BlendMode.Additive : BlendMode.Alpha;

    private MeshBuffer Buffer(int index)
    {
        while (_buffers.Count <= index)
        {
            _buffers.Add(new MeshBuffer(64, 96));
        }

        return _buffers[index];
    }
}
