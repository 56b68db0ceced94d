using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Assets;

/// <summary>
/// A 2D image held on the CPU as RGBA8 bytes, bottom row first (the engine's y points up). The graphics
/// backend uploads it lazily and again whenever <see cref="Version"/> changes, which <see cref="Apply"/> and
/// the other whole-image operations bump. A texture that is not <see cref="IsReadable"/> refuses pixel reads
/// and writes; the backend may drop its CPU copy once uploaded.
/// </summary>
public sealed class Texture2D : EngineObject, Rendering.ITextureSource
{
    private byte[] _pixels;

    /// <summary>Creates a readable texture of the given size with every pixel transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is below 1 or above <see cref="MaxSize"/>.</exception>
    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Largest width or height of a texture.</summary>
    public const int MaxSize = ImageCodec.MaxDimension;

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Sampling outside 0..1, and the rule <see cref="GetPixel"/> applies to coordinates outside the image.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Filtering when drawn scaled.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>True while the pixels may be read and written from code.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Pixel content version; changes whenever the pixels the backend must upload change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The RGBA8 bytes as the backend uploads them, whatever <see cref="IsReadable"/> says.
    /// Empty once the texture is destroyed or its CPU copy was discarded.
    /// </summary>
    internal ReadOnlySpan<byte> UploadData => _pixels;

    /// <summary>Decodes PNG or JPEG bytes into a new texture, or returns null and logs which file failed and why.</summary>
    /// <param name="data">The file contents.</param>
    /// <param name="sourceName">The file or asset name, used for the texture's name and in the log line.</param>
    /// <param name="readable">False to refuse later pixel access from code.</param>
    public static Texture2D? Decode(byte[] data, string sourceName, bool readable = true)
    {
        if (!ImageCodec.TryDecode(data, out var width, out var height, out var pixels, out var reason))
        {
            Log.Error($"Texture2D>> Cannot decode \"{sourceName}\": {reason}");
            return null;
        }

        return FromDecoded(width, height, pixels, sourceName, readable);
    }

    /// <summary>Wraps pixels decoded by <see cref="ImageCodec"/>; takes ownership of the array.</summary>
    internal static Texture2D FromDecoded(int width, int height, byte[] pixels, string sourceName, bool readable)
        => new(width, height, pixels) { Name = NameOf(sourceName), IsReadable = readable };

    /// <summary>
    /// Replaces this texture's size and pixels with a decoded PNG or JPEG. On failure logs the reason, leaves the
    /// texture as it was and returns false.
    /// </summary>
    /// <param name="data">The file contents.</param>
    /// <param name="markNonReadable">True to refuse pixel access from code afterwards.</param>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        EnsureAlive();
        if (!ImageCodec.TryDecode(data, out var width, out var height, out var pixels, out var reason))
        {
            Log.Error($"Texture2D>> Cannot decode \"{Name}\": {reason}");
            return false;
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        IsReadable = !markNonReadable;
        Version++;
        return true;
    }

    /// <summary>
    /// The pixel at (x, y), bottom-left origin. Coordinates outside the image are clamped or wrapped
    /// according to <see cref="WrapMode"/>.
    /// </summary>
    public Color32 GetPixel(int x, int y)
    {
        EnsureReadable();
        x = WrapCoordinate(x, Width);
        y = WrapCoordinate(y, Height);
        var i = ((y * Width) + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="Apply"/> to publish the change to the backend.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The coordinates lie outside the image.</exception>
    public void SetPixel(int x, int y, Color32 color)
    {
        EnsureReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width}x{Height} texture \"{Name}\".");
        }

        var i = ((y * Width) + x) * 4;
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    /// <summary>All pixels, bottom row first, left to right.</summary>
    public Color32[] GetPixels32()
    {
        EnsureReadable();
        var result = new Color32[Width * Height];
        for (int i = 0, p = 0; i < result.Length; i++, p += 4)
        {
            result[i] = new Color32(_pixels[p], _pixels[p + 1], _pixels[p + 2], _pixels[p + 3]);
        }

        return result;
    }

    /// <summary>Replaces every pixel (bottom row first); call <see cref="Apply"/> afterwards.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors) => SetPixels32(0, 0, Width, Height, colors);

    /// <summary>Replaces a block of pixels whose bottom-left corner is (x, y); call <see cref="Apply"/> afterwards.</summary>
    /// <exception cref="ArgumentException">The block leaves the image or the colour count does not match it.</exception>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        EnsureReadable();
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentException($"Block ({x}, {y}, {blockWidth}x{blockHeight}) leaves the {Width}x{Height} texture \"{Name}\".", nameof(x));
        }

        if (colors.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"{colors.Length} colours given for a {blockWidth}x{blockHeight} block.", nameof(colors));
        }

        for (var row = 0; row < blockHeight; row++)
        {
            var p = (((y + row) * Width) + x) * 4;
            foreach (var c in colors.Slice(row * blockWidth, blockWidth))
            {
                _pixels[p] = c.R;
                _pixels[p + 1] = c.G;
                _pixels[p + 2] = c.B;
                _pixels[p + 3] = c.A;
                p += 4;
            }
        }
    }

    /// <summary>
    /// The live RGBA8 bytes (bottom row first) for writers that fill whole frames, such as a video decoder.
    /// Call <see cref="Apply"/> after writing.
    /// </summary>
    public Span<byte> GetPixelData()
    {
        EnsureReadable();
        return _pixels;
    }

    /// <summary>A copy of the RGBA8 bytes, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        EnsureReadable();
        return (byte[])_pixels.Clone();
    }

    /// <summary>Copies RGBA8 bytes (bottom row first) into the texture and publishes them.</summary>
    /// <exception cref="ArgumentException">The length is not width * height * 4.</exception>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        EnsureReadable();
        if (data.Length != _pixels.Length)
        {
            throw new ArgumentException($"{data.Length} bytes given; the {Width}x{Height} texture \"{Name}\" takes {_pixels.Length}.", nameof(data));
        }

        data.CopyTo(_pixels);
        Version++;
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    /// <param name="makeNoLongerReadable">True to refuse pixel access from now on.</param>
    public void Apply(bool makeNoLongerReadable = false)
    {
        EnsureAlive();
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }

        Version++;
    }

    /// <summary>Changes the size; every pixel becomes transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        EnsureAlive();
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Encodes the texture as a PNG file.</summary>
    public byte[] EncodeToPng()
    {
        EnsureReadable();
        return ImageCodec.EncodePng(_pixels, Width, Height);
    }

    /// <summary>Encodes the texture as a JPEG file (alpha is dropped).</summary>
    /// <param name="quality">1..100.</param>
    public byte[] EncodeToJpg(int quality = 75)
    {
        EnsureReadable();
        return ImageCodec.EncodeJpeg(_pixels, Width, Height, quality);
    }

    /// <summary>Lets the backend drop the CPU copy of a texture that code may not read, once it is on the GPU.</summary>
    internal void DiscardPixelsAfterUpload()
    {
        if (!IsReadable)
        {
            _pixels = [];
        }
    }

    /// <summary>Pixels as the engine itself reads them (sprite trimming), regardless of readability.</summary>
    internal byte InternalAlpha(int x, int y) => _pixels.Length == 0 ? (byte)255 : _pixels[(((y * Width) + x) * 4) + 3];

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _pixels = [];
        Version++;
        Rendering.RenderResources.Release(this);
    }

    /// <inheritdoc />
    byte[] Rendering.ITextureSource.Pixels => _pixels;

    /// <inheritdoc />
    Rendering.TextureFilter Rendering.ITextureSource.Filter => FilterMode == FilterMode.Point ? Rendering.TextureFilter.Point : Rendering.TextureFilter.Bilinear;

    /// <inheritdoc />
    Rendering.TextureWrap Rendering.ITextureSource.Wrap => WrapMode == TextureWrapMode.Repeat ? Rendering.TextureWrap.Repeat : Rendering.TextureWrap.Clamp;

    private static string NameOf(string sourceName)
    {
        var slash = sourceName.LastIndexOfAny(['/', '\\']);
        var file = slash >= 0 ? sourceName[(slash + 1)..] : sourceName;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1..{MaxSize} pixels on each side; {width}x{height} was asked for.");
        }
    }

    private int WrapCoordinate(int v, int size)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            var m = v % size;
            return m < 0 ? m + size : m;
        }

        return Math.Clamp(v, 0, size - 1);
    }

    private void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Texture \"{Name}\" has been destroyed.");
        }
    }

    private void EnsureReadable()
    {
        EnsureAlive();
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Texture \"{Name}\" is not readable; import it as readable to use its pixels from code.");
        }
    }
}
