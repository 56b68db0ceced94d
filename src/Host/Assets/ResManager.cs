using System.Collections;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Assets;

/// <summary>
/// Loads single assets (sprites, textures, sprite atlases, audio clips, texts, bytes) by a relative name from one of
/// four roots, keeps each loaded asset in a table so it is loaded once, remembers failures so a missing file is not
/// tried again and again, and answers requests that arrive while the same asset is loading. Files may be stored as
/// they are or byte-reversed under the name + ".txt"; both are read, and a copy in the persistent root wins over
/// the other roots. The single instance lives on "[ResManager]" and survives scene changes. Main thread only.
/// </summary>
public sealed partial class ResManager : Behaviour
{
    /// <summary>Suffix of the byte-reversed form of a content file.</summary>
    public const string ReversedSuffix = ".txt";

    private static readonly ContextLocal<ResManager?> InstanceOfContext = new();

    /// <summary>Sub-folder put after the root for assets with <see cref="Asset.useSearchPath"/> ("game1/"; empty for none).</summary>
    public string searchPath;

    /// <summary>Run <c>DisposeAll(false)</c> when a scene replaces the current one.</summary>
    public bool disposeAssetsOnSceneLoad;

    /// <summary>Try the byte-reversed ".txt" form of a file before the plain form.</summary>
    public bool priorityLoadEncrypted;

    /// <summary>Most loads past their slot wait at once; clamped to 1..20 when the component is created.</summary>
    public int maxLoadingCount;

    /// <summary>Enables the diagnostic log lines.</summary>
    public bool debug;

    private readonly Dictionary<string, Asset> m_LoadedKV = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> m_LoadFailedKV = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> m_LoadingAssets = new(StringComparer.Ordinal);
    private int m_CurrentCount;

    // Bumped by DisposeAll: a load that was running when everything was dropped must not release its slot again.
    private int _generation;
    private bool _subscribed;

    /// <summary>Creates the component with its defaults; scene templates may override them.</summary>
    public ResManager()
    {
        searchPath = string.Empty;
        disposeAssetsOnSceneLoad = true;
        priorityLoadEncrypted = false;
        maxLoadingCount = 5;
        debug = true;
    }

    /// <summary>The single instance, created on a new scene object on first use, one per engine context.</summary>
    public static ResManager Instance
    {
        get
        {
            if (!m_instance.Exists())
            {
                new SceneObject("[ResManager]").AddComponent<ResManager>();
            }

            return m_instance!;
        }
    }

    /// <summary>True when an instance exists.</summary>
    public static bool IsInited => m_instance.Exists();

    /// <summary>The shipped-content root + "/" (<see cref="PathUtil.ShippedContentUrl"/>).</summary>
    public static string ShippedContentUrl => PathUtil.ShippedContentUrl;

    /// <summary>"file://" + the persistent root + "/" (<see cref="PathUtil.PersistentDataUrl"/>).</summary>
    public static string PersistentDataUrl => PathUtil.PersistentDataUrl;

    /// <summary>"file://" + the temporary cache root + "/" (<see cref="PathUtil.TemporaryCacheUrl"/>).</summary>
    public static string TemporaryCacheUrl => PathUtil.TemporaryCacheUrl;

    /// <summary>Number of loads past their slot wait and not yet finished.</summary>
    internal int CurrentCount => m_CurrentCount;

    /// <summary>Keys of the assets being loaded.</summary>
    internal IReadOnlyCollection<string> LoadingKeys => m_LoadingAssets.Keys;

    /// <summary>Keys of the loaded assets.</summary>
    internal IReadOnlyCollection<string> LoadedKeys => m_LoadedKV.Keys;

    /// <summary>Keys of the assets whose load failed.</summary>
    internal IReadOnlyCollection<string> FailedKeys => m_LoadFailedKV.Keys;

    /// <summary>The member name of a root; a value outside the known roots gives "Resources".</summary>
    public static string GetPathName(AssetPath path) => path switch
    {
        AssetPath.ShippedContent => nameof(AssetPath.ShippedContent),
        AssetPath.PersistentData => nameof(AssetPath.PersistentData),
        AssetPath.TemporaryCache => nameof(AssetPath.TemporaryCache),
        _ => nameof(AssetPath.Resources),
    };

    /// <summary>Reverses an array in place and returns it (the byte-reversed ".txt" form and back).</summary>
    public static byte[] ReverseBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Array.Reverse(bytes);
        return bytes;
    }

    /// <summary>Whole contents of a local file (a "file://" prefix is taken off), or null when it is missing or unreadable.</summary>
    public static byte[]? ReadFileBytes(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            var local = PathUtil.ToLocalPath(url);
            return File.Exists(local) ? File.ReadAllBytes(local) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Loads one asset. <paramref name="onLoaded"/> receives the asset of the loaded table (the given object or an
    /// earlier one with the same key); <paramref name="onLoadFailed"/> receives the given object. A key that failed
    /// fails again at once until <see cref="RemoveFailedAsset"/>; a loaded key is answered at once.
    /// </summary>
    public void LoadAsset(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = asset.Key;
        if (m_LoadFailedKV.ContainsKey(key))
        {
            Call(onLoadFailed, asset);
            return;
        }

        if (m_LoadedKV.TryGetValue(key, out var loaded))
        {
            if (loaded.textureReadonly != asset.textureReadonly)
            {
                Log.Error("已加载:" + asset.url + ",但textureReadonly不一致!");
            }

            Call(onLoaded, loaded);
            return;
        }

        if (m_LoadingAssets.ContainsKey(key))
        {
            StartTask(WaitLoad(asset, onLoaded, onLoadFailed));
            return;
        }

        StartTask(LoadingAsset(asset, onLoaded, onLoadFailed));
    }

    /// <summary>
    /// Loads several assets. After each completion (success or failure) <paramref name="onProgress"/> gets the
    /// array and the fraction done; when all are done <paramref name="onLoaded"/> gets the array, in which each
    /// loaded request has been replaced by the asset of the loaded table. An empty group completes at once.
    /// </summary>
    public void LoadGroup(Asset[] assets, Action<Asset[]>? onLoaded, Action<Asset[], float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var length = assets.Length;
        var count = length;
        if (length == 0)
        {
            Call(onLoaded, assets);
            return;
        }

        void Completed()
        {
            count--;
            if (onProgress is not null)
            {
                SafeInvoke.Run(nameof(ResManager), "group progress", () => onProgress(assets, 1f - ((float)count / length)));
            }

            if (count == 0)
            {
                Call(onLoaded, assets);
            }
        }

        for (var i = 0; i < length; i++)
        {
            var index = i;
            LoadAsset(
                assets[i],
                loaded =>
                {
                    // Each slot keeps its own request's result, whatever order the loads finish in.
                    assets[index] = loaded;
                    Completed();
                },
                _ => Completed());
        }
    }

    /// <summary>The loaded asset for that url and root, or null.</summary>
    public Asset? GetAsset(string url, AssetPath path)
    {
        ArgumentNullException.ThrowIfNull(url);
        return m_LoadedKV.GetValueOrDefault(GetPathName(path) + url);
    }

    /// <summary>
    /// The location prefix for an asset: the persistent root when the file (or its ".txt" form) is there, else the
    /// asset's own root; the search path is put after the root when the asset uses it (never for the cache root).
    /// </summary>
    public string GetPath(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return GetPath(asset, asset.url, out _);
    }

    /// <summary>
    /// Loads a texture outside the tables, from the persistent root when the file (or its ".txt" form) is there,
    /// else from the shipped-content root, through the URL loader. <paramref name="isAsyncInIOS"/> has no effect.
    /// </summary>
    public void LoadTexture2DFromShippedContent(
        string url,
        Action<Texture2D>? onLoaded,
        bool isAsyncInIOS = false,
        bool readOnly = true,
        Action<string>? onLoadFailed = null,
        bool useSearchPath = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        var sp = useSearchPath ? searchPath : string.Empty;
        var persistent = Application.PersistentDataPath;
        var inPersistent = ContentRoots.Resolve(persistent, sp + url);
        var (prefix, root) = inPersistent is not null && (File.Exists(inPersistent) || File.Exists(inPersistent + ReversedSuffix))
            ? (PathUtil.PersistentDataUrl, persistent)
            : (PathUtil.ShippedContentUrl, Application.StreamingAssetsPath);
        var location = CheckLocation(prefix + sp + url, root, GetPathName(AssetPath.ShippedContent), url);
        if (location is null)
        {
            DebugWarning("ResManager>>>>> LoadTexture2DFromShippedContent Fail:" + url);
            Call(onLoadFailed, url);
            return;
        }

        StartTask(UrlLoadTexture2D(location, url, onLoaded, readOnly, onLoadFailed));
    }

    /// <summary>As <see cref="LoadTexture2DFromShippedContent"/>, then a sprite over the whole (readable) texture with the given pivot.</summary>
    public void LoadSpriteFromShippedContent(
        string url,
        Action<Sprite>? onLoaded,
        Vector2 pivot,
        bool isAsyncInIOS = false,
        Action<string>? onLoadFailed = null,
        bool useSearchPath = true,
        SpriteMeshType meshType = SpriteMeshType.FullRect)
    {
        LoadTexture2DFromShippedContent(
            url,
            texture =>
            {
                var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, 100f, 0, meshType);
                sprite.Name = texture.Name;
                Call(onLoaded, sprite);
            },
            false,
            false,
            onLoadFailed,
            useSearchPath);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (m_instance.Exists() && m_instance != this)
        {
            Destroy(SceneObject);
            return;
        }

        SceneObject.Name = "[ResManager]";
        m_instance = this;
        SceneObject.KeepAcrossScenes();
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        DebugInfo("ResManager>>>>> persistentDataPath:" + Application.PersistentDataPath);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed && EngineLoop.Current is not null)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
        }

        _subscribed = false;
        if (m_instance == this)
        {
            m_instance = null;
        }
    }

    /// <summary>Runs a nested routine inside the current task, without the frame a child task costs when it ends at once.</summary>
    private static IEnumerable<object?> Run(IEnumerator routine)
    {
        using (routine as IDisposable)
        {
            while (routine.MoveNext())
            {
                yield return routine.Current;
            }
        }
    }

    private static void Call<T>(Action<T>? callback, T argument) => SafeInvoke.Run(nameof(ResManager), "load", callback, argument);

    private static string LastSegment(string url)
    {
        var slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[(slash + 1)..];
    }

    /// <summary>A new texture decoded from image bytes, or null (the decoder logs why).</summary>
    private static Texture2D? DecodeTexture(byte[] data, bool textureReadonly, string name)
    {
        var texture = new Texture2D(2, 2) { Name = name };
        if (!texture.LoadImage(data, textureReadonly))
        {
            DestroyNow(texture);
            return null;
        }

        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    private string GetPath(Asset asset, string name, out string root)
    {
        var sp = asset.useSearchPath ? searchPath : string.Empty;
        var persistent = Application.PersistentDataPath;
        var inPersistent = ContentRoots.Resolve(persistent, sp + name);
        if (inPersistent is not null && (File.Exists(inPersistent) || File.Exists(inPersistent + ReversedSuffix)))
        {
            root = persistent;
            return PathUtil.PersistentDataUrl + sp;
        }

        switch (asset.path)
        {
            case AssetPath.ShippedContent:
                root = Application.StreamingAssetsPath;
                return PathUtil.ShippedContentUrl + sp;
            case AssetPath.PersistentData:
                root = persistent;
                return PathUtil.PersistentDataUrl + sp;
            case AssetPath.TemporaryCache:
                root = Application.TemporaryCachePath;
                return PathUtil.TemporaryCacheUrl;
            default:
                root = string.Empty;
                return searchPath;
        }
    }

    /// <summary>The location when it stays inside <paramref name="root"/>; null (logged) when it would leave it.</summary>
    private static string? CheckLocation(string location, string root, string pathName, string url)
    {
        if (root.Length > 0)
        {
            try
            {
                if (ContentRoots.IsInside(Path.GetFullPath(root), Path.GetFullPath(PathUtil.ToLocalPath(location))))
                {
                    return location;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // Treated as outside.
            }
        }

        Log.Warning("ResManager>>>>> Refused a name that leads outside its root: " + pathName + "->" + url);
        return null;
    }

    private IEnumerator WaitLoad(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        var key = asset.Key;
        while (true)
        {
            yield return Wait.PhysicsStep;
            if (m_LoadFailedKV.ContainsKey(key))
            {
                Call(onLoadFailed, asset);
                yield break;
            }

            if (m_LoadedKV.TryGetValue(key, out var loaded))
            {
                Call(onLoaded, loaded);
                yield break;
            }

            if (!m_LoadingAssets.ContainsKey(key))
            {
                // The load ended without a recorded result (its entry was removed meanwhile): ask afresh.
                LoadAsset(asset, onLoaded, onLoadFailed);
                yield break;
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A load runs callers' callbacks and decoders: one that throws fails its own load and frees its slot.")]
    private IEnumerator LoadingAsset(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        var key = asset.Key;
        if (m_LoadFailedKV.ContainsKey(key))
        {
            Call(onLoadFailed, asset);
            yield break;
        }

        while (m_CurrentCount >= Math.Max(1, maxLoadingCount))
        {
            yield return null;
        }

        if (m_LoadedKV.TryGetValue(key, out var loaded))
        {
            if (loaded.textureReadonly != asset.textureReadonly)
            {
                Log.Error("ResManager>>>>> 已加载:" + asset.url + ",但textureReadonly不一致!");
            }

            Call(onLoaded, loaded);
            yield break;
        }

        m_CurrentCount++;
        var generation = _generation;
        m_LoadingAssets[key] = asset;
        var body = asset.path switch
        {
            AssetPath.Resources => LoadFromResources(asset, onLoaded, onLoadFailed),
            AssetPath.ShippedContent or AssetPath.PersistentData or AssetPath.TemporaryCache => LoadFromFile(asset, onLoaded, onLoadFailed),
            _ => UnknownRoot(asset, onLoadFailed),
        };
        // Whatever a load step throws ends in the caller's failure callback; the slot is given back either way.
        using (var steps = Run(body).GetEnumerator())
        {
            while (true)
            {
                object? step;
                try
                {
                    if (!steps.MoveNext())
                    {
                        break;
                    }

                    step = steps.Current;
                }
                catch (Exception ex)
                {
                    Log.Error($"ResManager>>>>> Loading {asset.pathName}->{asset.url} failed: {ex}");
                    if (m_LoadingAssets.ContainsKey(key))
                    {
                        HandleAssetFail(asset, onLoadFailed);
                    }

                    break;
                }

                yield return step;
            }
        }

        if (generation == _generation)
        {
            m_CurrentCount--;
            Invariant.Check(m_CurrentCount >= 0, "ResManager's count of loads in their slots is never below zero");
        }
    }

    private IEnumerator UnknownRoot(Asset asset, Action<Asset>? onLoadFailed)
    {
        Log.Warning($"ResManager>>>>> {asset.url}: root {(int)asset.path} is none of the four roots");
        HandleAssetFail(asset, onLoadFailed);
        yield break;
    }

    private void HandleLoadedAsset(Asset asset, Action<Asset>? onLoaded)
    {
        var key = asset.Key;
        m_LoadingAssets.Remove(key);
        if (m_LoadedKV.TryGetValue(key, out var existing) && !ReferenceEquals(existing, asset))
        {
            // Two loads of one key raced past their slot waits: the first result stays, the second is freed.
            FreeObjects(asset);
            asset = existing;
        }
        else
        {
            m_LoadedKV[key] = asset;
        }

        m_LoadFailedKV.Remove(key);
        Call(onLoaded, asset);
    }

    private void HandleAssetFail(Asset asset, Action<Asset>? onLoadFailed)
    {
        DebugWarning("ResManager>>>>> Load error :" + asset.pathName + "->" + asset.url);
        var key = asset.Key;
        m_LoadingAssets.Remove(key);
        m_LoadFailedKV[key] = asset;
        Call(onLoadFailed, asset);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && disposeAssetsOnSceneLoad)
        {
            DisposeAll(false);
        }
    }

    private void DebugInfo(string message)
    {
        if (debug)
        {
            Log.Debug(message);
        }
    }

    private void DebugWarning(string message)
    {
        if (debug)
        {
            Log.Warning(message);
        }
    }

    /// <summary>A URL load of a file's two forms: the first that arrives wins.</summary>
    private sealed class UrlLoad
    {
        public byte[]? Bytes { get; private set; }

        public bool Reversed { get; private set; }

        public IEnumerator Fetch(string first, bool firstReversed, string second, bool secondReversed)
        {
            foreach (var (url, reversed) in new[] { (first, firstReversed), (second, secondReversed) })
            {
                using var request = WebRequest.Get(url);
                yield return request.SendWebRequest();
                if (request.Result == WebRequestResult.Success && request.DownloadHandler?.Data is { } data)
                {
                    Bytes = data;
                    Reversed = reversed;
                    yield break;
                }
            }
        }
    }

    private static ResManager? m_instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }
}
