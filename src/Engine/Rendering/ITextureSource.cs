namespace Playhouse.Engine.Rendering;

/// <summary>
/// CPU-side pixels that a backend uploads to the GPU on first use and again whenever
/// <see cref="Version"/> changes. The engine's textures implement it.
/// </summary>
public interface ITextureSource
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }

    /// <summary>
    /// RGBA8 pixels, <c>Width * Height * 4</c> bytes, row 0 at the bottom. Texture coordinate
    /// (0, 0) samples the bottom-left pixel.
    /// </summary>
    byte[] Pixels { get; }

    /// <summary>Changes whenever the pixels (or the size) change, so the backend knows to upload again.</summary>
    int Version { get; }

    /// <summary>How the texture is sampled between texels. Bilinear unless the source says otherwise.</summary>
    TextureFilter Filter => TextureFilter.Bilinear;

    /// <summary>What sampling outside 0..1 returns. Clamped unless the source says otherwise.</summary>
    TextureWrap Wrap => TextureWrap.Clamp;
}
