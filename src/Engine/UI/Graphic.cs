using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh lazily: changing what it looks like marks it
/// dirty, and the UI system rebuilds each dirty graphic once before the frame is drawn (also when its rectangle
/// changed size). Subclasses describe their geometry in <see cref="OnPopulateMesh"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    // One scratch helper per thread: loops on two threads may rebuild meshes at once.
    [ThreadStatic]
    private static VertexHelper? sharedHelper;
    private Color _color = Color.White;
    private Material? _material;
    private bool _raycastTarget = true;
    private bool _maskable = true;
    private Rect _builtRect;
    private CanvasRenderer? _renderer;

    /// <summary>The graphic's colour, multiplied with its texture.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with; null uses the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (_material == value)
            {
                return;
            }

            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture the graphic draws: its own (sprite, texture, font atlas), else the material's main texture.</summary>
    public virtual Texture2D? MainTexture => _material?.MainTexture;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable
    {
        get => _maskable;
        set => _maskable = value;
    }

    /// <summary>True until the mesh has been rebuilt after a change of geometry or colour.</summary>
    public bool IsVerticesDirty { get; private set; } = true;

    /// <summary>True until the material and texture have been handed to the renderer after a change.</summary>
    public bool IsMaterialDirty { get; private set; } = true;

    /// <summary>True after a change of the sizes this graphic reports to layout.</summary>
    public bool IsLayoutDirty { get; private set; } = true;

    /// <summary>The graphic's rectangle.</summary>
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The renderer on this object that holds the mesh, added when missing.</summary>
    public CanvasRenderer CanvasRenderer
    {
        get
        {
            if (_renderer is { IsAlive: true })
            {
                return _renderer;
            }

            _renderer = GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
            return _renderer;
        }
    }

    /// <summary>The nearest enabled canvas on or above this object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas is { Enabled: true })
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>Place in the last drawn frame, back to front; -1 when it was not drawn.</summary>
    public int Depth => _renderer?.AbsoluteDepth ?? -1;

    /// <summary>Marks mesh, material and layout for a rebuild.</summary>
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Marks the mesh for a rebuild before the next frame is drawn.</summary>
    public void SetVerticesDirty() => IsVerticesDirty = true;

    /// <summary>Marks material and texture to be handed to the renderer again.</summary>
    public void SetMaterialDirty() => IsMaterialDirty = true;

    /// <summary>Marks the sizes reported to layout as changed.</summary>
    public void SetLayoutDirty() => IsLayoutDirty = true;

    /// <summary>
    /// Brings the renderer up to date: rebuilds the mesh when it is dirty or the rectangle changed size, and hands
    /// over material and texture when they changed. The UI system calls it before drawing; calling it early is harmless.
    /// </summary>
    public virtual void Rebuild()
    {
        var rect = RectTransform.Rect;
        if (rect != _builtRect)
        {
            IsVerticesDirty = true;
        }

        if (IsVerticesDirty)
        {
            IsVerticesDirty = false;
            _builtRect = rect;
            UpdateGeometry();
        }

        if (IsMaterialDirty)
        {
            IsMaterialDirty = false;
            UpdateMaterial();
        }

        IsLayoutDirty = false;
    }

    /// <summary>
    /// True when a pointer at <paramref name="screenPoint"/> may hit this graphic: every raycast filter on the way
    /// up (canvas groups, masks) agrees. The walk stops above a canvas that sorts on its own, and groups above one
    /// that ignores its parents are skipped.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, IUICamera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var ignoreParentGroups = false;
        for (Transform? t = Transform; t is not null;)
        {
            var continueUp = true;
            foreach (var component in t.SceneObject.Components)
            {
                if (component is Canvas { Enabled: true, OverrideSorting: true })
                {
                    continueUp = false;
                }

                if (component is not ICanvasRaycastFilter filter || !component.IsAlive)
                {
                    continue;
                }

                if (component is Behaviour { Enabled: false })
                {
                    continue;
                }

                bool valid;
                if (component is CanvasGroup group)
                {
                    if (ignoreParentGroups)
                    {
                        continue;
                    }

                    ignoreParentGroups = group.IgnoreParentGroups;
                    valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                }

                if (!valid)
                {
                    return false;
                }
            }

            t = continueUp ? t.Parent : null;
        }

        return true;
    }

    /// <summary>Fades the renderer's tint to <paramref name="target"/>; buttons use it for their colour states.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var renderer = CanvasRenderer;
        var to = useAlpha ? target : target with { A = renderer.Color.A };
        renderer.CrossFadeColor(to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the renderer's tint alpha to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var renderer = CanvasRenderer;
        renderer.CrossFadeColor(renderer.Color with { A = alpha }, duration, ignoreTimeScale);
    }

    /// <summary>Sizes the rectangle to the graphic's natural size, where it has one.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>The rectangle the mesh fills, local to the pivot.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Describes the mesh. The default fills the rectangle with the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        helper.Clear();
        helper.AddRect(GetPixelAdjustedRect(), new Rect(0f, 0f, 1f, 1f), _color.ToColor32());
    }

    /// <summary>Rebuilds the mesh into the renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        var helper = sharedHelper ??= new VertexHelper();
        helper.Clear();
        var rect = RectTransform.Rect;
        if (rect.Width >= 0f && rect.Height >= 0f)
        {
            OnPopulateMesh(helper);
        }

        CanvasRenderer.SetMesh(helper);
        helper.Clear();
    }

    /// <summary>Hands material and texture to the renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        var renderer = CanvasRenderer;
        renderer.Material = _material;
        renderer.Texture = MainTexture;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _ = RectTransform;
        _ = CanvasRenderer;
    }

    /// <inheritdoc />
    protected override void OnEnable() => SetAllDirty();
}
