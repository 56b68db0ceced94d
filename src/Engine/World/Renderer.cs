using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.World;

/// <summary>
/// Base of the components that draw into the 2D world. Enabled renderers on active objects are drawn by
/// every camera whose culling mask holds their object's layer and whose view their bounds touch, ordered by
/// sorting layer, then <see cref="SortingOrder"/>, then distance from the camera (farther first), then the
/// order they were enabled in.
/// </summary>
public abstract class Renderer : Behaviour
{
    private readonly HashSet<string> _warnedLayers = new(StringComparer.Ordinal);
    private MaterialPropertyBlock? _block;
    private string _sortingLayerName = SortingLayer.DefaultName;
    private int _sortingLayerValue;
    private int _sortingLayerVersion = -1;

    private protected Renderer()
    {
    }

    /// <summary>
    /// The material the renderer draws with; null draws with the defaults (alpha blending, the renderer's own
    /// texture if it has one). Materials are shared, never copied behind the caller's back: give a renderer
    /// its own with <c>new Material(shared)</c>.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>The same as <see cref="Material"/>.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>
    /// The sorting layer by name; "Default" to start with. A name that no sorting layer has draws on
    /// "Default" and is reported in the log once.
    /// </summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
            _sortingLayerVersion = -1;
        }
    }

    /// <summary>Order within the sorting layer: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The drawing position of the sorting layer (see <see cref="SortingLayer"/>).</summary>
    public int SortingLayerValue
    {
        get
        {
            if (_sortingLayerVersion != SortingLayer.Version)
            {
                _sortingLayerVersion = SortingLayer.Version;
                _sortingLayerValue = SortingLayer.GetLayerValueFromName(_sortingLayerName);
                if (_sortingLayerValue < 0)
                {
                    if (_warnedLayers.Add(_sortingLayerName))
                    {
                        Log.Warning($"{this}: no sorting layer is named \"{_sortingLayerName}\"; it draws on \"{SortingLayer.DefaultName}\".");
                    }

                    _sortingLayerValue = Math.Max(0, SortingLayer.GetLayerValueFromName(SortingLayer.DefaultName));
                }
            }

            return _sortingLayerValue;
        }
    }

    /// <summary>The box holding what the renderer draws, in world space; empty when it draws nothing.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether the renderer has anything to draw right now.</summary>
    internal abstract bool HasContent { get; }

    /// <summary>Copies <paramref name="block"/> as this renderer's overrides; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }

        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's overrides (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null)
        {
            into.Clear();
        }
        else
        {
            into.CopyFrom(_block);
        }
    }

    /// <summary>
    /// The texture a property draws with: the property block's override, else the material's, else null.
    /// </summary>
    internal Texture2D? ResolveTexture(string property = Material.MainTextureProperty) =>
        _block?.GetTexture(property) ?? LiveMaterial?.GetTexture(property);

    /// <summary>The material while it is alive; a destroyed one draws as none.</summary>
    private Material? LiveMaterial => Material is { IsAlive: true } m ? m : null;

    /// <summary>Joins the renderers of the loop.</summary>
    protected sealed override void OnEnable() => LoopList<Renderer>.For(SceneObject.Loop).Add(this);

    /// <summary>Leaves the renderers of the loop.</summary>
    protected sealed override void OnDisable() => LoopList<Renderer>.For(SceneObject.Loop).Remove(this);

    /// <summary>The one mesh command that draws this renderer, when it has something to draw.</summary>
    internal abstract bool TryGetDraw(out MeshDraw draw);

    /// <summary>A world-space mesh command with the material's blending and colour.</summary>
    private protected MeshDraw WorldDraw(MeshBuffer mesh, Texture2D? texture, Matrix4x4 transform, Color tint) => new(mesh, texture is { IsAlive: true } ? texture : null, DrawSpace.World)
    {
        Blend = BlendOf(LiveMaterial),
        Transform = transform,
        Tint = (tint * (LiveMaterial?.Color ?? Color.White)).ToColor32(),
    };

    /// <summary>Box of a local box under the transform.</summary>
    private protected Bounds ToWorld(Bounds local) => local.Transform(Transform.LocalToWorld);

    // The draw list knows three blends; the usual factor pairs map onto them and anything else blends by alpha.
    private static BlendMode BlendOf(Material? material) => material is null ? BlendMode.Alpha : (material.SrcBlend, material.DstBlend) switch
    {
        (BlendFactor.One, BlendFactor.OneMinusSrcAlpha) => BlendMode.Premultiplied,
        (BlendFactor.SrcAlpha, BlendFactor.One) or (BlendFactor.One, BlendFactor.One) => BlendMode.Additive,
        _ => BlendMode.Alpha,
    };
}
