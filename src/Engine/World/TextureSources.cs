using System.Runtime.CompilerServices;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.World;

/// <summary>
/// Presents textures to the draw list. One source per texture, so the backend's GPU copy is found again each
/// frame; the pixels are handed over only when the backend uploads (first use and each new version), and no
/// second copy is kept.
/// </summary>
internal static class TextureSources
{
    private static readonly ConditionalWeakTable<Texture2D, Source> Sources = [];

    public static ITextureSource? For(Texture2D? texture) =>
        texture is { IsAlive: true } ? Sources.GetValue(texture, static t => new Source(t)) : null;

    private sealed class Source(Texture2D texture) : ITextureSource
    {
        public int Width => texture.Width;

        public int Height => texture.Height;

        public byte[] Pixels => texture.UploadData.ToArray();

        public int Version => texture.Version;

        public TextureFilter Filter => texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

        public TextureWrap Wrap => texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp;

        public override string ToString() => texture.ToString();
    }
}
