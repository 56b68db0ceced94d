namespace Playhouse.Engine.Desktop;

/// <summary>
/// Where a glyph's image sits relative to the pen (in pixels at the atlas's base size, y measured
/// down from the top of the line) and where it is in the atlas (texture coordinates).
/// </summary>
internal readonly record struct GlyphQuad(
    float OffsetX,
    float OffsetY,
    float Width,
    float Height,
    float Advance,
    float U0,
    float VTop,
    float U1,
    float VBottom);
