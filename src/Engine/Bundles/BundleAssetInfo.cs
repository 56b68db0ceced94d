using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Bundles;

/// <summary>
/// One record of a bundle's index (bundle.json): the asset's name and type, the archive entry holding its file,
/// and the import settings of images. Settings left null take the defaults documented on each property.
/// </summary>
public sealed record BundleAssetInfo
{
    /// <summary>The name the asset is taken by; compared without regard to letter case.</summary>
    public required string Name { get; init; }

    /// <summary>What the entry is loaded as.</summary>
    public required BundleAssetType Type { get; init; }

    /// <summary>Path of the file inside the archive, with "/" between folders.</summary>
    public required string Entry { get; init; }

    /// <summary>Sprite rectangle in pixels, bottom-left origin; the whole image when null.</summary>
    public Rect? Rect { get; init; }

    /// <summary>Normalised sprite pivot; (0.5, 0.5) when null.</summary>
    public Vector2? Pivot { get; init; }

    /// <summary>Texture pixels per world unit; 100 when null.</summary>
    public float? PixelsPerUnit { get; init; }

    /// <summary>9-slice border (left, bottom, right, top) in pixels; none when null.</summary>
    public Vector4? Border { get; init; }

    /// <summary>Margin around a tight sprite mesh in pixels; 0 when null.</summary>
    public uint? Extrude { get; init; }

    /// <summary>Sprite mesh shape; full rectangle when null.</summary>
    public SpriteMeshType? MeshType { get; init; }

    /// <summary>Texture wrap mode; clamp when null.</summary>
    public TextureWrapMode? WrapMode { get; init; }

    /// <summary>Texture filtering; bilinear when null.</summary>
    public FilterMode? FilterMode { get; init; }

    /// <summary>Whether code may read the texture's pixels; true when null.</summary>
    public bool? Readable { get; init; }

    /// <summary>The sprites of an atlas; required for <see cref="BundleAssetType.Atlas"/>, ignored otherwise.</summary>
    public IReadOnlyList<BundleSpriteInfo>? Sprites { get; init; }
}
