using System.Collections;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;

namespace Playhouse.Host.Assets;

/// <summary>
/// Loads content bundles by their path relative to the content roots ("mainapp/mainapp_mainpage.abpack"),
/// together with the bundles their folder's manifest names as dependencies, and keeps each loaded bundle in a
/// table by lower-case path so every file is opened once. Files are looked for under the persistent root first
/// and the shipped-content root second. The single instance lives on "[BundleManager]" and survives scene
/// changes. Main thread only; loads are frame tasks of the manager, at most <see cref="maxLoadingCount"/> at once.
/// </summary>
public sealed class BundleManager : Behaviour
{
    /// <summary>File name of a folder's common bundle.</summary>
    public const string CommonBundleName = "comm.abpack";

    /// <summary>The host's own common bundle, which stands in for every folder's common bundle.</summary>
    public const string HostCommonBundle = "mainapp/" + CommonBundleName;

    /// <summary>
    /// Manifest of the bundles that lie directly in a content root: the name of the shipped-content folder
    /// ("content" beside the executable). It is fixed, so content does not depend on where the folder is mounted.
    /// </summary>
    public const string RootManifestName = "content";

    private static readonly ContextLocal<BundleManager?> InstanceOfContext = new();

    /// <summary>Unload every bundle when a scene replaces the current one (not for additive loads).</summary>
    public bool disposeAssetsOnSceneLoad;

    /// <summary>Most bundle loads past their slot wait at once; clamped to 1..20 when the component is created.</summary>
    public int maxLoadingCount;

    /// <summary>Enables the diagnostic log lines.</summary>
    public bool debug;

    private readonly Dictionary<string, ContentBundle> m_LoadedKV = new(StringComparer.Ordinal);
    private readonly List<Bundles> m_LoadingAssets = [];
    private readonly Dictionary<string, BundleManifest> m_ManifestKV = new(StringComparer.Ordinal);
    private int m_CurrentCount;

    // Bumped by DisposeAll: a load that was running when everything was dropped must not touch the counters again.
    private int _generation;
    private bool _subscribed;

    /// <summary>Creates the component with its defaults; scene templates may override them.</summary>
    public BundleManager()
    {
        disposeAssetsOnSceneLoad = false;
        maxLoadingCount = 5;
        debug = true;
    }

    /// <summary>The single instance, created on a new scene object on first use, one per engine context.</summary>
    public static BundleManager Instance
    {
        get
        {
            if (!m_instance.Exists())
            {
                new SceneObject("[BundleManager]").AddComponent<BundleManager>();
            }

            return m_instance!;
        }
    }

    /// <summary>True when an instance exists.</summary>
    public static bool IsInited => m_instance.Exists();

    /// <summary>Number of loads past their slot wait and not yet finished.</summary>
    internal int CurrentCount => m_CurrentCount;

    /// <summary>The waiting requests, in registration order.</summary>
    internal IReadOnlyList<Bundles> LoadingAssets => m_LoadingAssets;

    /// <summary>The loaded bundle paths.</summary>
    internal IReadOnlyCollection<string> LoadedPaths => m_LoadedKV.Keys;

    /// <summary>The known manifest paths.</summary>
    internal IReadOnlyCollection<string> ManifestPaths => m_ManifestKV.Keys;

    /// <summary>
    /// Loads a bundle and its dependencies, then calls exactly one of the callbacks. A loaded bundle is answered at
    /// once, before this returns; a request for a bundle that is being loaded waits for that load.
    /// </summary>
    /// <param name="path">Bundle path relative to a content root; letter case does not matter.</param>
    /// <param name="onLoaded">Receives the bundle; take the assets you need out of it.</param>
    /// <param name="onLoadFailed">Called when the file is missing under both roots or does not open as a bundle.</param>
    public void LoadAsset(string path, Action<ContentBundle>? onLoaded, Action? onLoadFailed = null)
    {
        path = NormalisePath(path);
        if (TryGetLoaded(path, out var bundle))
        {
            Call(onLoaded, bundle);
            return;
        }

        if (m_LoadingAssets.Exists(b => b.name == path))
        {
            m_LoadingAssets.Add(new Bundles(path, onLoaded, onLoadFailed));
            return;
        }

        StartTask(LoadAssetAsyn(path, GetManifestUrlByBundleUrl(path), onLoaded, onLoadFailed));
    }

    /// <summary>
    /// Starts decoding the images of a bundle on worker threads, to be taken by its next load: for a bundle that
    /// will certainly be loaded soon, while the app waits anyway. It logs nothing and changes nothing a load
    /// does: the load still reads the file and uses the prepared images only when its bytes are the ones read
    /// here, so a file replaced in between loads as it is. A missing file prepares nothing.
    /// </summary>
    /// <param name="path">Bundle path relative to a content root; letter case does not matter.</param>
    public void Prefetch(string path)
    {
        path = NormalisePath(path);
        if (TryGetLoaded(path, out _))
        {
            return;
        }

        var persistent = Application.PersistentDataPath;
        var shipped = Application.StreamingAssetsPath;
        ContentBundle.Prefetch(path, () => Locate(persistent, shipped, path, out _));
    }

    /// <summary>
    /// The load task of one bundle: waits for a slot, loads the folder's manifest and the missing dependencies,
    /// opens the bundle and calls back every request waiting for it. With an empty <paramref name="manifestPath"/>
    /// (a manifest bundle itself) the bundle is handed to the callbacks but not recorded.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A load runs callers' callbacks and bundle code: one that throws fails its own load and frees its slot.")]
    public IEnumerator LoadAssetAsyn(string path, string? manifestPath, Action<ContentBundle>? onLoaded, Action? onLoadFailed)
    {
        // Whatever a step throws ends in the failure callbacks of every request waiting for the bundle, and the
        // load slot is given back: a dead task must not leave callers waiting in silence.
        var load = new LoadState();
        var steps = LoadCore(path, manifestPath, onLoaded, onLoadFailed, load);
        while (true)
        {
            object? step;
            try
            {
                if (!steps.MoveNext())
                {
                    yield break;
                }

                step = steps.Current;
            }
            catch (Exception ex)
            {
                Log.Error($"BundleManager>>> Loading \"{path}\" failed: {ex}");
                if (load.Counted && load.Generation == _generation)
                {
                    m_CurrentCount--;
                }

                if (load.Queued)
                {
                    InvokeCallBack(NormalisePath(path), false, null);
                }
                else
                {
                    Call(onLoadFailed);
                }

                yield break;
            }

            yield return step;
        }
    }

    private IEnumerator LoadCore(string path, string? manifestPath, Action<ContentBundle>? onLoaded, Action? onLoadFailed, LoadState load)
    {
        while (m_CurrentCount >= Math.Max(1, maxLoadingCount))
        {
            yield return null;
        }

        path = NormalisePath(path);
        Log.Debug("bundleUrl>>>>> " + path);
        Log.Debug("bundleUrl>>>>> " + manifestPath);
        m_LoadingAssets.Add(new Bundles(path, onLoaded, onLoadFailed));
        load.Queued = true;
        m_CurrentCount++;
        var generation = _generation;
        (load.Counted, load.Generation) = (true, generation);
        DebugInfo("BundleManager>>>>> Load CurrentCount :" + m_CurrentCount);

        // The bundle always opens in a later frame than the request, so requests made in the same frame share it.
        if (!string.IsNullOrEmpty(manifestPath))
        {
            if (!m_ManifestKV.ContainsKey(manifestPath))
            {
                LoadBundleManifest(manifestPath);
            }

            if (m_ManifestKV.ContainsKey(manifestPath))
            {
                yield return LoadDependencies(path, manifestPath);
            }
            else
            {
                yield return null;
            }
        }
        else
        {
            yield return null;
        }

        if (TryGetLoaded(path, out var already))
        {
            InvokeCallBack(path, true, already);
        }
        else
        {
            var bundle = OpenBundle(path);
            if (bundle is not null)
            {
                if (!string.IsNullOrEmpty(manifestPath))
                {
                    m_LoadedKV[path] = bundle;
                    DebugInfo("BundleManager>>> 加载成功:" + path);
                }

                if (CallBack(path, true, bundle) == 0 && string.IsNullOrEmpty(manifestPath))
                {
                    // An unrecorded bundle nobody waited for would stay open and block its name.
                    bundle.Unload(true);
                }
            }
            else
            {
                InvokeCallBack(path, false, null);
            }
        }

        load.Counted = false;
        if (generation == _generation)
        {
            m_CurrentCount--;
            Invariant.Check(m_CurrentCount >= 0, "BundleManager's count of loads in their slots is never below zero");
            DebugInfo("BundleManager>>>>> Load CurrentCount :" + m_CurrentCount);
        }
    }

    /// <summary>
    /// Frame task that opens the missing dependencies of a bundle, as its folder's manifest lists them (direct and
    /// indirect), at most one file per frame. Missing or broken dependencies are skipped; they never fail the bundle.
    /// </summary>
    public IEnumerator LoadDependencies(string path, string manifestPath)
    {
        path = NormalisePath(path);
        if (!m_ManifestKV.TryGetValue(manifestPath, out var manifest))
        {
            yield break;
        }

        var (folder, file) = SplitPath(path);
        foreach (var dependency in manifest.GetAllDependencies(file))
        {
            var name = dependency.ToLowerInvariant();
            var isCommon = name == CommonBundleName;
            if (isCommon && m_LoadedKV.ContainsKey(HostCommonBundle))
            {
                continue;
            }

            var full = JoinPath(folder, name);
            DebugInfo("BundleManager>>> 加载依赖:" + full);
            if (TryGetLoaded(full, out _))
            {
                continue;
            }

            // Common bundles are built from the same shared sources: once one is open, it serves them all.
            if (isCommon && AnyCommonLoaded())
            {
                continue;
            }

            var realUrl = GetFileRealUrl(full);
            if (realUrl is null)
            {
                continue;
            }

            var bundle = Open(realUrl, full);
            if (bundle is not null)
            {
                m_LoadedKV[full] = bundle;
                DebugInfo("BundleManager>>> 加载依赖成功:" + full);
            }
            else
            {
                DebugWarning("BundleManager>>> 加载失败:" + full);
            }

            yield return null;
        }
    }

    /// <summary>Loads and records a manifest now, unless it is known already. A missing or broken manifest records nothing.</summary>
    public void LoadBundleManifest(string manifestPath)
    {
        ArgumentNullException.ThrowIfNull(manifestPath);
        if (m_ManifestKV.ContainsKey(manifestPath))
        {
            return;
        }

        var lower = NormalisePath(manifestPath);
        var realUrl = GetFileRealUrl(lower);
        if (realUrl is null)
        {
            return;
        }

        var bundle = Open(realUrl, lower);
        if (bundle is not null)
        {
            RecordManifest(manifestPath, bundle);
        }
    }

    /// <summary>
    /// Loads and records a manifest through a load task, then calls <paramref name="onLoaded"/> (also when the
    /// manifest is missing or broken, which records nothing); at once when it is known.
    /// </summary>
    public void LoadBundleManifest(string manifestPath, Action? onLoaded)
    {
        ArgumentNullException.ThrowIfNull(manifestPath);
        if (m_ManifestKV.ContainsKey(manifestPath))
        {
            Call(onLoaded);
            return;
        }

        // A missing or broken manifest is no error: the caller hears that the load is over either way.
        StartTask(LoadAssetAsyn(manifestPath, null, bundle =>
        {
            RecordManifest(manifestPath, bundle);
            Call(onLoaded);
        }, () => Call(onLoaded)));
    }

    /// <summary>The dependency paths (folder + "/" + name) of a bundle from its already loaded manifest; empty when the manifest is not loaded.</summary>
    public string[] GetDependBundles(string path)
    {
        path = NormalisePath(path);
        if (!m_ManifestKV.TryGetValue(GetManifestUrlByBundleUrl(path), out var manifest))
        {
            return [];
        }

        var (folder, file) = SplitPath(path);
        var dependencies = manifest.GetAllDependencies(file);
        return dependencies.Length == 0 ? dependencies : [.. dependencies.Select(d => JoinPath(folder, d.ToLowerInvariant()))];
    }

    /// <summary>The loaded bundle, or null when it is not loaded. Never starts a load.</summary>
    public ContentBundle? GetBundle(string path) => TryGetLoaded(NormalisePath(path), out var bundle) ? bundle : null;

    /// <summary>
    /// Full path of the file under the persistent root, else under the shipped-content root, else null (logged).
    /// A file whose name differs only in letter case counts, since bundle paths are lower-cased.
    /// </summary>
    public string? GetFileRealUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var found = Locate(Application.PersistentDataPath, Application.StreamingAssetsPath, path, out var refused);
        if (refused)
        {
            Log.Warning("BundleManager>>> Refused a path that leads outside the content roots: " + path);
        }
        else if (found is null)
        {
            DebugWarning("BundleManager>>> 文件不存在:" + path);
        }

        return found;
    }

    /// <summary>
    /// The manifest path of a bundle path: the folder plus the folder's own name ("a/b/c.abpack" gives "a/b/b"),
    /// or <see cref="RootManifestName"/> for a bundle directly in a root. Runs of "/" count as one.
    /// </summary>
    public string GetManifestUrlByBundleUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = CollapseSlashes(path);
        var first = p.IndexOf('/', StringComparison.Ordinal);
        if (first <= 0)
        {
            return RootManifestName;
        }

        var segments = p.Split('/');
        return string.Concat(segments[..^1].Select(s => s + "/")) + segments[^2];
    }

    /// <summary>Calls back, last registered first, and removes every request waiting for <paramref name="path"/>.</summary>
    public void InvokeCallBack(string path, bool success, ContentBundle? bundle) => CallBack(path, success, bundle);

    /// <summary>As <see cref="InvokeCallBack"/>; returns how many requests were taken out.</summary>
    private int CallBack(string path, bool success, ContentBundle? bundle)
    {
        ArgumentNullException.ThrowIfNull(path);

        // Taken out first, so a callback that asks for the same path again starts a load of its own.
        var waiting = new List<Bundles>();
        for (var i = m_LoadingAssets.Count - 1; i >= 0; i--)
        {
            if (m_LoadingAssets[i].name == path)
            {
                waiting.Add(m_LoadingAssets[i]);
                m_LoadingAssets.RemoveAt(i);
            }
        }

        var generation = _generation;
        foreach (var request in waiting)
        {
            if (generation != _generation)
            {
                // A callback ran DisposeAll: the other requests are dropped like every waiting one.
                break;
            }

            if (success && bundle is not null)
            {
                Call(request.onSuccess, bundle);
            }
            else
            {
                Call(request.onFailed);
            }
        }

        return waiting.Count;
    }

    /// <summary>Unloads one bundle, destroying every object loaded from it.</summary>
    public void DisposeAsset(string path)
    {
        path = NormalisePath(path);
        if (!m_LoadedKV.Remove(path, out var bundle))
        {
            return;
        }

        if (bundle.IsAlive)
        {
            bundle.Unload(true);
        }

        DebugInfo("BundleManager>>> Dispose:" + path);
    }

    /// <summary>Stops every load and unloads every bundle. Waiting requests are dropped without callbacks; manifests are kept.</summary>
    public void DisposeAll() => DisposeAll([]);

    /// <summary>As <see cref="DisposeAll()"/>, but bundles whose path contains one of <paramref name="excludes"/> stay loaded.</summary>
    public void DisposeAll(string[]? excludes)
    {
        excludes ??= [];
        StopAllTasks();
        m_CurrentCount = 0;
        _generation++;
        foreach (var (path, bundle) in m_LoadedKV.ToList())
        {
            if (excludes.Any(e => e is not null && path.Contains(e, StringComparison.Ordinal)))
            {
                continue;
            }

            if (bundle.IsAlive)
            {
                bundle.Unload(true);
            }

            m_LoadedKV.Remove(path);
        }

        m_LoadingAssets.Clear();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (m_instance.Exists() && m_instance != this)
        {
            Destroy(SceneObject);
            return;
        }

        SceneObject.Name = "[BundleManager]";
        m_instance = this;
        SceneObject.KeepAcrossScenes();
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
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

    private static string NormalisePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return CollapseSlashes(path.ToLowerInvariant());
    }

    private static string CollapseSlashes(string path)
    {
        while (path.Contains("//", StringComparison.Ordinal))
        {
            path = path.Replace("//", "/", StringComparison.Ordinal);
        }

        return path;
    }

    private static (string Folder, string File) SplitPath(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? (string.Empty, path) : (path[..slash], path[(slash + 1)..]);
    }

    // A bundle directly in a root has no folder; its dependencies lie beside it.
    private static string JoinPath(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;

    private static void Call(Action? callback) => SafeInvoke.Run(nameof(BundleManager), "load", callback);

    private static void Call(Action<ContentBundle>? callback, ContentBundle bundle) =>
        SafeInvoke.Run(nameof(BundleManager), "load", callback, bundle);

    // The file under the persistent root, else under the shipped-content root; logs nothing, so safe on any thread.
    private static string? Locate(string persistent, string shipped, string path, out bool refused)
    {
        refused = false;
        foreach (var root in (ReadOnlySpan<string>)[persistent, shipped])
        {
            if (ContentRoots.Resolve(root, path) is not { } full)
            {
                refused = true;
                return null;
            }

            if (ContentRoots.FindFile(root, full) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static ContentBundle? Open(string realUrl, string name)
    {
        var bytes = ContentRoots.ReadAll(realUrl);
        return bytes is null ? null : ContentBundle.LoadFromMemory(bytes, name);
    }

    private ContentBundle? OpenBundle(string path)
    {
        var realUrl = GetFileRealUrl(path);
        return realUrl is null ? null : Open(realUrl, path);
    }

    private void RecordManifest(string manifestPath, ContentBundle bundle)
    {
        if (m_ManifestKV.ContainsKey(manifestPath) || !bundle.IsAlive)
        {
            // Two asynchronous loads of one manifest share its bundle; the first recorded it and closed it.
            bundle.Unload(false);
            return;
        }

        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);

        // The manifest object outlives its bundle; the bundle itself is closed at once.
        bundle.Unload(false);
        if (manifest is null)
        {
            Log.Warning($"BundleManager>>> \"{manifestPath}\" holds no {BundleManifest.AssetName}; its bundles load without dependencies");
            return;
        }

        m_ManifestKV[manifestPath] = manifest;
        DebugInfo("BundleManager>>>>> 加载Manifest成功 :" + manifestPath);
    }

    private bool TryGetLoaded(string path, out ContentBundle bundle)
    {
        if (m_LoadedKV.TryGetValue(path, out var found))
        {
            if (found.IsAlive)
            {
                bundle = found;
                return true;
            }

            // Unloaded behind our back (ContentBundle.UnloadAllBundles): load it again instead of handing out a dead bundle.
            m_LoadedKV.Remove(path);
        }

        bundle = null!;
        return false;
    }

    private bool AnyCommonLoaded()
    {
        foreach (var path in m_LoadedKV.Keys)
        {
            if (path == CommonBundleName || path.EndsWith("/" + CommonBundleName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && disposeAssetsOnSceneLoad)
        {
            DisposeAll();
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

    private static BundleManager? m_instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }

    // How far a load task got, for the clean-up when one of its steps throws.
    private sealed class LoadState
    {
        public bool Queued;
        public bool Counted;
        public int Generation;
    }
}
