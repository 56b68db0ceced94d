using Playhouse.Engine.Platform;
using Raylib_cs;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// One font rasterised at one pixel size into a Raylib glyph atlas. The glyph set grows on demand:
/// texts <see cref="Request"/> the code points they draw and <see cref="Commit"/> rebuilds the atlas
/// once with everything missing, so a frame that brings new characters costs at most one rebuild.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    private readonly FontFace face;
    private readonly HashSet<int> loaded = [];
    private readonly HashSet<int> pending = [];
    private readonly Dictionary<int, GlyphQuad> glyphs = [];
    private Font font;
    private bool hasFont;

    public FontAtlas(FontFace face, int pixelSize)
    {
        this.face = face;
        PixelSize = pixelSize;
        var m = face.Metrics;
        var height = m.Ascent - m.Descent;
        BaseSize = pixelSize / m.HeightPerEm;
        Ascent = (float)m.Ascent * pixelSize / height;
        LineHeight = (float)(height + m.LineGap) * pixelSize / height;

        // Printable ASCII up front: nearly every text needs some of it.
        for (var cp = 32; cp < 127; cp++)
        {
            pending.Add(cp);
        }
    }

    /// <summary>The rasteriser's size: pixels from the ascender to the descender.</summary>
    public int PixelSize { get; }

    /// <summary>The em size in pixels the glyphs were rasterised at.</summary>
    public float BaseSize { get; }

    public float Ascent { get; }

    public float LineHeight { get; }

    /// <summary>Changes every time the atlas is rebuilt, so cached layouts know to redo their texture coordinates.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => loaded.Count;

    public bool Failed { get; private set; }

    public RaylibTexture Texture => font.Texture;

    public void Request(int codepoint)
    {
        if (!loaded.Contains(codepoint))
        {
            pending.Add(codepoint);
        }
    }

    /// <summary>Rebuilds the atlas if any requested code point is missing; returns true when it did.</summary>
    public bool Commit()
    {
        if (pending.Count == 0 || Failed)
        {
            return false;
        }

        var codepoints = new int[loaded.Count + pending.Count];
        loaded.CopyTo(codepoints);
        pending.CopyTo(codepoints, loaded.Count);
        Array.Sort(codepoints);
        var next = Raylib.LoadFontFromMemory(".ttf", face.Data, PixelSize, codepoints, codepoints.Length);
        if (next.Texture.Id == 0 || next.Texture.Id == Raylib.GetFontDefault().Texture.Id || next.GlyphCount == 0)
        {
            Log.Error($"Font \"{face.Name}\" could not be rasterised at {PixelSize} px; its texts are not drawn.");
            Failed = true;
            return false;
        }

        Unload();
        font = next;
        hasFont = true;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded.UnionWith(pending);
        pending.Clear();
        IndexGlyphs();
        Generation++;
        return true;
    }

    public bool TryGetGlyph(int codepoint, out GlyphQuad glyph) => glyphs.TryGetValue(codepoint, out glyph);

    public float Kerning(int left, int right) => face.Kerning(left, right, PixelSize);

    public void Dispose() => Unload();

    private void IndexGlyphs()
    {
        glyphs.Clear();
        float width = font.Texture.Width;
        float height = font.Texture.Height;
        float pad = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];

            // The rasteriser rounds advances down to whole pixels, which at small sizes shrinks a space to
            // nothing; the font's own advance widths keep every size spaced as the UI measured it.
            // The padding around each glyph is empty atlas space; taking it in keeps bilinear
            // sampling at the glyph's edge from reaching into its neighbour.
            glyphs[info.Value] = new GlyphQuad(
                info.OffsetX - pad,
                info.OffsetY - pad,
                rec.Width + (2 * pad),
                rec.Height + (2 * pad),
                face.Advance(info.Value, PixelSize) ?? (info.AdvanceX != 0 ? info.AdvanceX : rec.Width),
                (rec.X - pad) / width,
                (rec.Y - pad) / height,
                (rec.X + rec.Width + pad) / width,
                (rec.Y + rec.Height + pad) / height);
        }
    }

    private void Unload()
    {
        if (hasFont)
        {
            Raylib.UnloadFont(font);
            font = default;
            hasFont = false;
        }
    }
}
