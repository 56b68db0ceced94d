using Playhouse.Engine.Core;
using Playhouse.Host.Foundation.Download;

namespace CustomDownloader;

/// <summary>
/// Downloads many small files with a bounded number in flight. Queued assets start one per frame while
/// slots are free, each on its own <see cref="Item"/>; each finished download is written whole to its local
/// file (an existing file is kept). Groups report progress, completion and their first failure.
/// </summary>
/// <remarks>
/// A single component on "[DownloadManager]", kept across scenes and reached through <see cref="Instance"/>;
/// a second one destroys its own object. Main thread only.
/// </remarks>
public sealed partial class DownloadSingleFiles : Behaviour
{
    private static DownloadSingleFiles? m_instance;

    /// <summary>Most downloads in flight; clamped to 1..10 when the component is created.</summary>
    public int maxLoadingCount = 10;

    /// <summary>Diagnostic switch; not consulted.</summary>
    public bool debug = true;

    private readonly List<Asset> _allAssets = [];
    private readonly List<Item> _currItems = [];

    /// <summary>The manager; created on first use on a new scene object.</summary>
    public static DownloadSingleFiles Instance
    {
        get
        {
            if (!m_instance.Exists())
            {
                new SceneObject("[DownloadManager]").AddComponent<DownloadSingleFiles>();
            }

            return m_instance!;
        }
    }

    /// <summary>Assets waiting for a slot.</summary>
    internal int QueuedCount => _allAssets.Count;

    /// <summary>Downloads in flight (items not yet dropped by the per-frame step).</summary>
    internal int InFlightCount => _currItems.Count;

    /// <summary>Whether the manager exists.</summary>
    public static bool IsInited() => m_instance.Exists();

    /// <summary>
    /// Queues a group. Every asset's <see cref="Asset.onComplete"/> and <see cref="Asset.onError"/> are replaced by
    /// the group's handlers: each completion reports <paramref name="onProgress"/> (completed ÷ group size), the
    /// last one <paramref name="onLoaded"/>; the first failure reports <paramref name="onLoadFailed"/>, and a group
    /// that failed never reports <paramref name="onLoaded"/>. An empty group reports <paramref name="onLoaded"/> at once.
    /// </summary>
    public void LoadGroup(List<Asset> assetGroup, Action<List<Asset>>? onLoaded, Action<List<Asset>>? onLoadFailed, Action<List<Asset>, float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(assetGroup);
        var size = assetGroup.Count;
        if (size == 0)
        {
            Callbacks.Run(nameof(DownloadSingleFiles), () => onLoaded?.Invoke(assetGroup));
            return;
        }

        var counter = size;
        var failed = false;
        var failure = onLoadFailed;
        void Completed(Asset asset)
        {
            counter--;
            onProgress?.Invoke(assetGroup, 1f - ((float)counter / size));
            if (counter == 0 && !failed)
            {
                onLoaded?.Invoke(assetGroup);
            }
        }

        void Failed()
        {
            counter--;
            failed = true;
            var report = failure;
            failure = null;
            report?.Invoke(assetGroup);
        }

        foreach (var asset in assetGroup.ToArray())
        {
            asset.onComplete = Completed;
            asset.onError = Failed;
            LoadAsset(asset);
        }
    }

    /// <summary>Appends one asset to the queue; its own callbacks are whatever the caller set.</summary>
    public void LoadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _allAssets.Add(asset);
    }

    /// <summary>Stops the asset's download if it is in flight (without callbacks) and removes every queued entry of it.</summary>
    public void StopLoadAsset(Asset asset)
    {
        for (var i = 0; i < _currItems.Count; i++)
        {
            var item = _currItems[i];
            if (item.Exists() && ReferenceEquals(item.asset, asset))
            {
                item.StopDownload();
                DestroyNow(item.SceneObject);
                _currItems.RemoveAt(i);
                break;
            }
        }

        _allAssets.RemoveAll(a => ReferenceEquals(a, asset));
    }

    /// <summary>Empties the queue and destroys every download in flight, without callbacks.</summary>
    public void DisposeAll()
    {
        StopAllTasks();
        _allAssets.Clear();
        foreach (var child in Transform.GetChildren())
        {
            // At once, so no download of this pass can still report in this frame.
            DestroyNow(child.SceneObject);
        }
    }

    /// <summary>Makes a child object named "Item" with an <see cref="Item"/> component.</summary>
    public Item CreateItem()
    {
        var obj = new SceneObject("Item");
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        return obj.AddComponent<Item>();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (m_instance.Exists() && m_instance != this)
        {
            DestroyNow(SceneObject);
            return;
        }

        SceneObject.Name = "[DownloadManager]";
        m_instance = this;
        SceneObject.KeepAcrossScenes();
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 10);
    }

    /// <summary>Frees the slots of ended downloads, then starts at most one queued download.</summary>
    protected override void OnUpdate()
    {
        for (var i = 0; i < _currItems.Count;)
        {
            var item = _currItems[i];
            if (!item.Exists())
            {
                _currItems.RemoveAt(i);
                continue;
            }

            if (item.isComplete)
            {
                DestroyNow(item.SceneObject);
                _currItems.RemoveAt(i);
                continue;
            }

            i++;
        }

        if (_currItems.Count < maxLoadingCount && _allAssets.Count > 0)
        {
            var asset = _allAssets[0];
            _allAssets.RemoveAt(0);
            var item = CreateItem();
            _currItems.Add(item);
            item.StartDownload(asset);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_instance == this)
        {
            m_instance = null;
        }
    }
}
