using System.Buffers;
using System.Runtime.InteropServices;
using Playhouse.Engine.Platform;
using Raylib_cs;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// One font rasterised at one pixel size into a glyph atlas of our own packing. The glyph set grows on demand:
/// texts <see cref="Request"/> the code points they draw and <see cref="Commit"/> rebuilds the atlas
/// once with everything missing, so a frame that brings new characters costs at most one rebuild.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    // Empty pixels around each glyph in the atlas.
    private const int Padding = 2;

    private readonly FontFace face;
    private readonly HashSet<int> loaded = [];
    private readonly HashSet<int> pending = [];
    private readonly Dictionary<int, GlyphQuad> glyphs = [];
    private RaylibTexture texture;
    private bool hasTexture;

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

    public RaylibTexture Texture => texture;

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
        var next = Rasterise(codepoints);
        if (next is null)
        {
            Failed = true;
            return false;
        }

        Unload();
        texture = next.Value;
        hasTexture = true;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        loaded.UnionWith(pending);
        pending.Clear();
        Generation++;
        return true;
    }

    public bool TryGetGlyph(int codepoint, out GlyphQuad glyph) => glyphs.TryGetValue(codepoint, out glyph);

    public float Kerning(int left, int right) => face.Kerning(left, right, PixelSize);

    public void Dispose() => Unload();

    // Rasterises every code point and packs the glyphs into one texture sized from their real bounds, so none is
    // dropped at large sizes; the glyph table is rebuilt only when the texture is made.
    private RaylibTexture? Rasterise(int[] codepoints)
    {
        GlyphInfo* infos;
        fixed (byte* data = face.Data)
        fixed (int* wanted = codepoints)
        {
            infos = Raylib.LoadFontData(data, face.Data.Length, PixelSize, wanted, codepoints.Length, FontType.Default);
        }

        if (infos == null)
        {
            Log.Error($"Font \"{face.Name}\" could not be rasterised at {PixelSize} px; its texts are not drawn.");
            return null;
        }

        byte[]? pixels = null;
        try
        {
            var sizes = new (int Width, int Height)[codepoints.Length];
            for (var i = 0; i < sizes.Length; i++)
            {
                var image = infos[i].Image;
                sizes[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
            }

            var maxSide = GpuLimits.MaxTextureSide();
            if (ShelfPacker.Pack(sizes, Padding, maxSide) is not { } packed)
            {
                Log.Error($"Font \"{face.Name}\" at {PixelSize} px needs a glyph atlas larger than the GPU's {maxSide} x {maxSide} texture limit " +
                    $"for its {codepoints.Length} characters; its texts are not drawn.");
                return null;
            }

            // White with the glyph's coverage as alpha, the form text is tinted and blended in.
            // Rented: an atlas of a large size is megabytes, and rebuilds come in bursts when new texts show.
            pixels = ArrayPool<byte>.Shared.Rent(packed.Width * packed.Height * 2);
            MemoryMarshal.Cast<byte, ushort>(pixels.AsSpan(0, packed.Width * packed.Height * 2)).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);

            glyphs.Clear();
            fixed (byte* atlas = pixels)
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var info = infos[i];
                    var (w, h) = sizes[i];
                    var (x, y) = packed.Positions[i];
                    var source = (byte*)info.Image.Data;
                    for (var row = 0; row < h; row++)
                    {
                        var from = source + (row * w);
                        var to = atlas + ((((y + row) * packed.Width) + x) * 2) + 1;
                        for (var col = 0; col < w; col++)
                        {
                            to[col * 2] = from[col];
                        }
                    }

                    glyphs[info.Value] = Quad(info, x, y, w, h, packed.Width, packed.Height);
                }

                var image = new Image { Data = atlas, Width = packed.Width, Height = packed.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                var made = Raylib.LoadTextureFromImage(image);
                if (made.Id == 0)
                {
                    Log.Error($"Font \"{face.Name}\" at {PixelSize} px: the GPU refused its {packed.Width} x {packed.Height} glyph atlas; its texts are not drawn.");
                    return null;
                }

                return made;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
            if (pixels is not null)
            {
                ArrayPool<byte>.Shared.Return(pixels);
            }
        }
    }

    private GlyphQuad Quad(GlyphInfo info, int x, int y, int w, int h, float width, float height)
    {
        // The rasteriser rounds advances down to whole pixels, which at small sizes shrinks a space to
        // nothing; the font's own advance widths keep every size spaced as the UI measured it.
        // The padding around each glyph is empty atlas space; taking it in keeps bilinear
        // sampling at the glyph's edge from reaching into its neighbour.
        const float pad = Padding;
        return new GlyphQuad(
            info.OffsetX - pad,
            info.OffsetY - pad,
            w + (2 * pad),
            h + (2 * pad),
            face.Advance(info.Value, PixelSize) ?? (info.AdvanceX != 0 ? info.AdvanceX : w),
            (x - pad) / width,
            (y - pad) / height,
            (x + w + pad) / width,
            (y + h + pad) / height);
    }

    private void Unload()
    {
        if (hasTexture)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
            hasTexture = false;
        }
    }
}
