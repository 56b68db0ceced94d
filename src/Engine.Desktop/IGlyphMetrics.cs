namespace Playhouse.Engine.Desktop;

/// <summary>The glyphs of one font at one rasterised size, as the text layout sees them.</summary>
internal interface IGlyphMetrics
{
    /// <summary>The em size in pixels the glyphs were rasterised at.</summary>
    float BaseSize { get; }

    /// <summary>Distance from the top of a line to its baseline, in base pixels.</summary>
    float Ascent { get; }

    /// <summary>Distance between the baselines of two lines, in base pixels.</summary>
    float LineHeight { get; }

    /// <summary>The glyph for a code point, if the atlas holds it.</summary>
    bool TryGetGlyph(int codepoint, out GlyphQuad glyph);

    /// <summary>How much closer (negative) or further the font sets <paramref name="right"/> after <paramref name="left"/>, in base pixels.</summary>
    float Kerning(int left, int right);
}
