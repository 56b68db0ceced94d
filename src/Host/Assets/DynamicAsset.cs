using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Playhouse.Engine.World;
using Asset = Playhouse.Host.Assets.ResManager.Asset;

namespace Playhouse.Host.Assets;

/// <summary>
/// Shows a picture loaded by a relative url through <see cref="ResManager"/> on the UI image of its scene object,
/// else on its sprite renderer (or puts its texture into a material). An atlas url (".xml") shows the frame named by <see cref="frameName"/>.
/// An empty picture is a shared transparent placeholder instead of a blank white rectangle. When the url changes
/// while a load runs, only the newest url's picture is shown. <see cref="Init"/> preloads the pictures of many
/// components as one group.
/// </summary>
public class DynamicAsset : Behaviour
{
    private static readonly ContextLocal<Sprite?> TransparentSpriteOfContext = new();

    /// <summary>Load the picture when the component first becomes active.</summary>
    public bool autoLoad;

    /// <summary>Passed to the resource manager: decoded textures keep no readable copy.</summary>
    public bool textureReadonly;

    /// <summary>Put the texture into <see cref="material"/> instead of showing a sprite.</summary>
    public bool replaceMatTexture;

    /// <summary>Target material for <see cref="replaceMatTexture"/>.</summary>
    public Material? material;

    /// <summary>The material's texture property that receives the texture.</summary>
    public string nameId;

    /// <summary>Put <see cref="prevTex"/> back into the material when disabled or cleared.</summary>
    public bool restoreOnDisable;

    /// <summary>The texture to put back.</summary>
    public Texture2D? prevTex;

    /// <summary>Mark the loaded asset as cached, and never free it on destruction.</summary>
    public bool cacheAsset;

    /// <summary>Free the picture through the resource manager when the component is destroyed.</summary>
    public bool autoDisposeAsset;

    [Serialized]
    private string _url;

    [Serialized]
    private string _frameName;

    private Image? m_Image;
    private Asset? _asset;
    private bool _started;

    /// <summary>Creates the component with its defaults; scene templates may override them.</summary>
    public DynamicAsset()
    {
        autoLoad = false;
        textureReadonly = true;
        _url = string.Empty;
        _frameName = string.Empty;
        replaceMatTexture = false;
        nameId = Material.MainTextureProperty;
        restoreOnDisable = false;
        cacheAsset = false;
        autoDisposeAsset = false;
    }

    /// <summary>Raised each time a picture has been shown after a load.</summary>
    public event Action? onInited;

    /// <summary>
    /// The shared transparent placeholder: a 2x2 texture of white pixels with alpha 0 and a sprite over it with its
    /// pivot at the bottom left. Made on first use; lives for the process.
    /// </summary>
    public static Sprite transparentSprite
    {
        get
        {
            if (!m_TransparentSprite.Exists() || !m_TransparentSprite.Texture.IsAlive)
            {
                var texture = new Texture2D(2, 2) { Name = "DynamicAsset.transparent" };
                texture.SetPixels32([new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 0)]);
                texture.Apply();
                m_TransparentSprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), System.Numerics.Vector2.Zero, 100f, 0, SpriteMeshType.FullRect);
                m_TransparentSprite.Name = texture.Name;
            }

            return m_TransparentSprite;
        }
    }

    /// <summary>
    /// The picture url relative to the content roots. Setting it loads the new picture (or clears it when empty),
    /// unless the component waits for its first activation with <see cref="autoLoad"/> set. A leading
    /// <see cref="ResManager.searchPath"/> is cut off, since the manager puts it back.
    /// </summary>
    public string url
    {
        get
        {
            CutSearchPath();
            return _url;
        }

        set
        {
            value ??= string.Empty;
            if (value == _url)
            {
                return;
            }

            _url = value;
            CutSearchPath();
            if (!_started && autoLoad)
            {
                return;
            }

            if (_url.Length == 0)
            {
                RemoveSprite(false);
            }
            else
            {
                LoadSprite();
            }
        }
    }

    /// <summary>The atlas frame to show; setting it shows that frame, or clears the picture when empty.</summary>
    public string frameName
    {
        get => _frameName;
        set
        {
            value ??= string.Empty;
            if (value == _frameName)
            {
                return;
            }

            _frameName = value;
            if (_frameName.Length == 0)
            {
                RemoveSprite(false);
            }
            else
            {
                ShowSprite();
            }
        }
    }

    /// <summary>The loaded asset, or null.</summary>
    public Asset? asset => _asset;

    /// <summary>
    /// A resource manager request for a picture: shipped-content root (a persistent copy wins), an atlas when ".xml"
    /// occurs after the url's first character and a single sprite otherwise, full-rectangle mesh, clamped.
    /// </summary>
    public static Asset CreateAsset(string url, bool textureReadonly)
    {
        ArgumentNullException.ThrowIfNull(url);
        var type = url.IndexOf(".xml", StringComparison.Ordinal) > 0 ? AssetType.Sprites : AssetType.Sprite;
        return new Asset(url, type, AssetPath.ShippedContent)
        {
            meshType = SpriteMeshType.FullRect,
            warpMode = TextureWrapMode.Clamp,
            textureReadonly = textureReadonly,
        };
    }

    /// <summary>
    /// Preloads the pictures of <paramref name="components"/> as one group (each url once), reporting progress; when
    /// all are done every component shows its picture in that same frame, then <paramref name="onInited"/> runs.
    /// </summary>
    public static void Init(IReadOnlyList<DynamicAsset> components, Action? onInited, Action<float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(components);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var requests = new List<Asset>();
        foreach (var component in components)
        {
            if (!component.Exists())
            {
                continue;
            }

            var u = component.url;
            if (u.Length == 0 || !seen.Add(u))
            {
                continue;
            }

            requests.Add(CreateAsset(u, component.textureReadonly));
        }

        ResManager.Instance.LoadGroup(
            [.. requests],
            _ =>
            {
                foreach (var component in components)
                {
                    if (component.Exists())
                    {
                        component.LoadSprite();
                    }
                }

                onInited?.Invoke();
            },
            onProgress is null ? null : (_, progress) => onProgress(progress));
    }

    /// <summary>Loads and shows this component's picture; an empty url clears it.</summary>
    public virtual void LoadSprite()
    {
        if (_url.Length == 0)
        {
            RemoveSprite(false);
            return;
        }

        var requested = url;
        var manager = ResManager.Instance;
        if (manager.GetAsset(requested, AssetPath.ShippedContent) is { } loaded)
        {
            Take(loaded);
            return;
        }

        manager.LoadAsset(CreateAsset(requested, textureReadonly), result =>
        {
            if (!IsAlive)
            {
                return;
            }

            if (_url.Length == 0)
            {
                RemoveSprite(false);
            }
            else if (url == requested)
            {
                // An answer for an older url is dropped: only the newest request is shown.
                Take(result);
            }
        });
    }

    /// <summary>Shows the loaded picture, or the atlas frame named by <see cref="frameName"/>.</summary>
    public virtual void ShowSprite()
    {
        if (_asset is null)
        {
            return;
        }

        if (replaceMatTexture)
        {
            if (material.Exists() && _asset.texture.Exists())
            {
                material.SetTexture(nameId, _asset.texture);
            }

            return;
        }

        var image = FindImage();
        var spriteRenderer = image is null ? GetComponent<SpriteRenderer>() : null;
        if (image is null && spriteRenderer is null)
        {
            return;
        }

        Sprite? shown;
        if (_asset.sprites is { } frames && _frameName.Length > 0 && frames.TryGetValue(_frameName, out var frame))
        {
            shown = frame;
        }
        else if (!url.ToLowerInvariant().Contains(".xml", StringComparison.Ordinal))
        {
            shown = _asset.sprite;
        }
        else
        {
            // An atlas without a valid frame leaves the picture as it was.
            return;
        }

        if (image is not null)
        {
            image.Sprite = shown;
        }
        else
        {
            spriteRenderer!.Sprite = shown;
        }
    }

    /// <summary>Clears the picture (the placeholder, or the material's previous texture) and optionally frees it.</summary>
    public virtual void RemoveSprite(bool disposeAsset)
    {
        if (!replaceMatTexture)
        {
            if (FindImage() is { } image)
            {
                image.Sprite = transparentSprite;
            }
            else if (GetComponent<SpriteRenderer>() is { } spriteRenderer)
            {
                spriteRenderer.Sprite = null;
            }
        }
        else if (material.Exists() && restoreOnDisable)
        {
            material.SetTexture(nameId, prevTex);
        }

        if (disposeAsset && _asset is not null && ResManager.IsInited)
        {
            ResManager.Instance.DisposeAsset(_asset);
            _asset = null;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        m_Image = GetComponent<Image>();
        if (m_Image is not null && m_Image.Sprite is null)
        {
            m_Image.Sprite = transparentSprite;
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _started = true;
        if (autoLoad)
        {
            LoadSprite();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (replaceMatTexture && restoreOnDisable && material.Exists())
        {
            material.SetTexture(nameId, prevTex);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!cacheAsset && autoDisposeAsset)
        {
            RemoveSprite(true);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "The onInited handler is the caller's code: one that throws must not undo the load.")]
    private void Take(Asset loaded)
    {
        _asset = loaded;
        if (cacheAsset)
        {
            loaded.cached = true;
        }

        ShowSprite();
        try
        {
            onInited?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"DynamicAsset>> An onInited handler of \"{SceneObject.Name}\" threw: {ex}");
        }
    }

    private Image? FindImage()
    {
        if (!m_Image.Exists())
        {
            // Added after this component in code; templates have every component before the hooks run.
            m_Image = GetComponent<Image>();
        }

        return m_Image;
    }

    private void CutSearchPath()
    {
        if (ResManager.IsInited && ResManager.Instance.searchPath is { Length: > 0 } prefix && _url.StartsWith(prefix, StringComparison.Ordinal))
        {
            _url = _url[prefix.Length..];
        }
    }

    private static Sprite? m_TransparentSprite
    {
        get => TransparentSpriteOfContext.Value;
        set => TransparentSpriteOfContext.Value = value;
    }
}
