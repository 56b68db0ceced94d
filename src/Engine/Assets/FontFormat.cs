namespace Playhouse.Engine.Assets;

/// <summary>The outline flavour of a font file.</summary>
public enum FontFormat
{
    /// <summary>TrueType outlines ("glyf"), usually a .ttf file.</summary>
    TrueType,

    /// <summary>PostScript outlines ("CFF "), usually an .otf file.</summary>
    OpenTypeCff,

    /// <summary>A collection of fonts (.ttc); the first font describes the asset.</summary>
    Collection,
}
