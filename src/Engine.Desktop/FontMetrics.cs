namespace Playhouse.Engine.Desktop;

/// <summary>A face's size metrics in font units.</summary>
/// <param name="UnitsPerEm">The em square.</param>
/// <param name="Ascent">Top of the line above the baseline.</param>
/// <param name="Descent">Bottom of the line, negative below the baseline.</param>
/// <param name="LineGap">Extra space between lines.</param>
internal readonly record struct FontMetrics(int UnitsPerEm, int Ascent, int Descent, int LineGap)
{
    /// <summary>Ascender-to-descender height per em; the rasteriser's pixel size is this times the em size.</summary>
    public float HeightPerEm => (float)(Ascent - Descent) / UnitsPerEm;
}
