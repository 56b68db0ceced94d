namespace Playhouse.Engine.Rendering;

/// <summary>
/// Lets the owner of a texture, mesh or font tell whichever backend is drawing that its GPU copy
/// can go now, instead of when the object is collected. Safe to call from any thread and when no
/// backend is listening.
/// </summary>
public static class RenderResources
{
    /// <summary>Raised with the released object (an <see cref="ITextureSource"/>, <see cref="MeshBuffer"/> or <see cref="IFontSource"/>).</summary>
    public static event Action<object>? Released;

    /// <summary>Releases the GPU copy of a texture.</summary>
    public static void Release(ITextureSource texture) => Raise(texture);

    /// <summary>Releases the GPU buffers of a mesh.</summary>
    public static void Release(MeshBuffer mesh) => Raise(mesh);

    /// <summary>Releases the glyph atlases of a font.</summary>
    public static void Release(IFontSource font) => Raise(font);

    private static void Raise(object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        Released?.Invoke(resource);
    }
}
