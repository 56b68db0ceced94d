using Playhouse.Engine.Core;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// The download queue offered to game code: files fetched over HTTP into local paths, at most
/// <see cref="maxLoadingCount"/> at a time and at most one new start per frame, each on its own
/// <see cref="Item"/>. Each finished download is written whole to its local file (an existing file is kept).
/// Groups report progress, completion and their first failure.
/// </summary>
/// <remarks>
/// A single component on "[DownloadManager]", kept across scenes and reached through <see cref="Instance"/>;
/// a second one destroys its own object. Main thread only.
/// </remarks>
public sealed partial class DownloadOneFile : Behaviour
{
    private static DownloadOneFile? m_instance;

    /// <summary>Most downloads in flight; clamped to 1..10 when the component is created.</summary>
    public int maxLoadingCount = 10;

    private readonly List<Asset> _assetList = [];
    private readonly List<Item> _itemList = [];

    /// <summary>The manager; created on first use on a new scene object.</summary>
    public static DownloadOneFile Instance
    {
        get
        {
            if (!m_instance.Exists())
            {
                new SceneObject("[DownloadManager]").AddComponent<DownloadOneFile>();
            }

            return m_instance!;
        }
    }

    /// <summary>Assets waiting for a slot.</summary>
    internal int QueuedCount => _assetList.Count;

    /// <summary>Downloads in flight (items not yet dropped by the per-frame step).</summary>
    internal int InFlightCount => _itemList.Count;

    /// <summary>Whether the manager exists.</summary>
    public static bool IsInited => m_instance.Exists();

    /// <summary>
    /// Queues a group. Every asset's <see cref="Asset.onComplete"/> and <see cref="Asset.onError"/> are replaced by
    /// the group's handlers: each completion reports <paramref name="onProgress"/> (completed ÷ group size), the
    /// last one <paramref name="onLoadSuccessed"/>; the first failure reports <paramref name="onLoadFailed"/>, and a group
    /// that failed never reports <paramref name="onLoadSuccessed"/>. An empty group reports <paramref name="onLoadSuccessed"/> at once.
    /// </summary>
    public void LoadGroup(List<Asset> assets, Action<List<Asset>>? onLoadSuccessed, Action<List<Asset>>? onLoadFailed, Action<List<Asset>, float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var size = assets.Count;
        if (size == 0)
        {
            Callbacks.Run(nameof(DownloadOneFile), () => onLoadSuccessed?.Invoke(assets));
            return;
        }

        var counter = size;
        var failed = false;
        var failure = onLoadFailed;
        void Completed(Asset asset)
        {
            counter--;
            onProgress?.Invoke(assets, 1f - ((float)counter / size));
            if (counter == 0 && !failed)
            {
                onLoadSuccessed?.Invoke(assets);
            }
        }

        void Failed()
        {
            counter--;
            failed = true;
            var report = failure;
            failure = null;
            report?.Invoke(assets);
        }

        foreach (var asset in assets.ToArray())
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
        _assetList.Add(asset);
    }

    /// <summary>Stops the asset's download if it is in flight (without callbacks) and removes every queued entry of it.</summary>
    public void StopLoadAsset(Asset asset)
    {
        for (var i = 0; i < _itemList.Count; i++)
        {
            var item = _itemList[i];
            if (item.Exists() && ReferenceEquals(item.asset, asset))
            {
                item.StopDownload();
                DestroyNow(item.SceneObject);
                _itemList.RemoveAt(i);
                break;
            }
        }

        _assetList.RemoveAll(a => ReferenceEquals(a, asset));
    }

    /// <summary>Empties the queue and destroys every download in flight, without callbacks.</summary>
    public void DisposeAll()
    {
        StopAllTasks();
        _assetList.Clear();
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
        for (var i = 0; i < _itemList.Count;)
        {
            var item = _itemList[i];
            if (!item.Exists())
            {
                _itemList.RemoveAt(i);
                continue;
            }

            if (item.isComplete)
            {
                DestroyNow(item.SceneObject);
                _itemList.RemoveAt(i);
                continue;
            }

            i++;
        }

        if (_itemList.Count < maxLoadingCount && _assetList.Count > 0)
        {
            var asset = _assetList[0];
            _assetList.RemoveAt(0);
            var item = CreateItem();
            _itemList.Add(item);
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
