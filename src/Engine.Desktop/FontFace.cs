namespace Playhouse.Engine.Desktop;

/// <summary>A font source's single face, ready for the rasteriser, with its metrics.</summary>
internal sealed class FontFace(string name, byte[] data, FontMetrics metrics)
{
    public string Name { get; } = name;

    public byte[] Data { get; } = data;

    public FontMetrics Metrics { get; } = metrics;
}
