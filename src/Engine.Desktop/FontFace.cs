using AdvanceTable = Playhouse.Engine.UI.FontMetrics;

namespace Playhouse.Engine.Desktop;

/// <summary>A font source's single face, ready for the rasteriser, with its metrics, advances and kerning.</summary>
internal sealed class FontFace(string name, byte[] data, FontMetrics metrics)
{
    private readonly AdvanceTable? advances = AdvanceTable.Read(data);

    public string Name { get; } = name;

    public byte[] Data { get; } = data;

    public FontMetrics Metrics { get; } = metrics;

    /// <summary>
    /// A character's advance in pixels at a rasteriser size, unrounded, from the face's own advance widths
    /// (the same the UI measures with); null when the face's tables cannot be read.
    /// </summary>
    public float? Advance(int codepoint, int pixelSize) =>
        advances is null ? null : advances.Advance(codepoint) * (float)pixelSize / (Metrics.Ascent - Metrics.Descent);

    /// <summary>The kerning of a pair in pixels at a rasteriser size, from the face's own tables (as the UI measures it).</summary>
    public float Kerning(int left, int right, int pixelSize) =>
        advances is null ? 0f : advances.Kerning(left, right) * (float)pixelSize / (Metrics.Ascent - Metrics.Descent);
}
