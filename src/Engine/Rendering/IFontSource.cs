namespace Playhouse.Engine.Rendering;

/// <summary>
/// A TrueType or OpenType font as file bytes (a .ttf, .otf, or the first face of a .ttc collection).
/// The backend rasterises the glyphs a text needs, at the size the text asks for.
/// </summary>
public interface IFontSource
{
    /// <summary>A name for messages and logs.</summary>
    string Name { get; }

    /// <summary>The font file's bytes. Must not change once the font has been drawn.</summary>
    byte[] Data { get; }
}
