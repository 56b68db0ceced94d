using Playhouse.Engine.Core;

namespace Playhouse.Engine.Assets;

/// <summary>
/// A render target: a fixed-size image that a video decoder or the graphics backend writes into, held as a
/// CPU-side <see cref="Texture2D"/> that draws like any other texture. Destroying it destroys that texture.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    /// <summary>Creates a render target; its pixels start transparent black.</summary>
    public RenderTexture(int width, int height)
    {
        Texture = new Texture2D(width, height) { Name = "RenderTexture" };
    }

    /// <summary>Width in pixels.</summary>
    public int Width => Texture.Width;

    /// <summary>Height in pixels.</summary>
    public int Height => Texture.Height;

    /// <summary>The pixels; writers fill <see cref="Texture2D.GetPixelData"/> and call <see cref="Texture2D.Apply"/>.</summary>
    public Texture2D Texture { get; }

    /// <summary>Changes whenever the pixels change.</summary>
    public int Version => Texture.Version;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height) => Texture.Reinitialize(width, height);

    /// <summary>Fills every pixel with transparent black.</summary>
    public void Clear()
    {
        Texture.GetPixelData().Clear();
        Texture.Apply();
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => Texture.MarkDestroyed();
}
