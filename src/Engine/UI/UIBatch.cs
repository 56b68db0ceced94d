using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// Consecutive UI meshes that share texture, material and clip, merged into one mesh in screen pixels
/// (bottom-left origin) so they draw in one call.
/// </summary>
public sealed class UIBatch
{
    internal List<UIVertex> VertexList { get; } = [];

    internal List<int> IndexList { get; } = [];

    /// <summary>The texture, or null for vertex colours alone.</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>The material, or null for the default.</summary>
    public Material? Material { get; internal set; }

    /// <summary>The screen clip rectangle, or null.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>Vertices in screen pixels.</summary>
    public IReadOnlyList<UIVertex> Vertices => VertexList;

    /// <summary>Triangle indices into <see cref="Vertices"/>.</summary>
    public IReadOnlyList<int> Indices => IndexList;

    /// <summary>Number of UI objects merged into this batch.</summary>
    public int ItemCount { get; internal set; }

    internal void Reset(Texture2D? texture, Material? material, Rect? clip)
    {
        VertexList.Clear();
        IndexList.Clear();
        Texture = texture;
        Material = material;
        Clip = clip;
        ItemCount = 0;
    }
}
