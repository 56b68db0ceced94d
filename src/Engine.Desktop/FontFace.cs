namespace Playhouse.Engine.Desktop;

/// <summary>A font source's single face, ready for the rasteriser, with its vertical metrics in font units.</summary>
internal sealed class FontFace(string name, byte[] data, int ascent, int descent, int lineGap)
{
    public string Name { get; } = name;

    public byte[] Data { get; } = data;

    public int Ascent { get; } = ascent;

    public int Descent { get; } = descent;

    public int LineGap { get; } = lineGap;
}
