using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// The download queue offered to game code: files fetched over HTTP into local paths, at most
/// <see cref="maxLoadingCount"/> at a time and at most one new start per frame, each on its own
/// <see cref="Item"/>. Each finished download is written whole to its local file (an existing file is kept).
/// Groups report progress, completion and their first failure.
/// </summary>
/// <remarks>
/// A single component on "[DownloadManager]", kept across scenes and reached through <see cref="Instance"/>;
/// a second one destroys its own object. Shares its queue with the content downloader. Main thread only.
/// </remarks>
public sealed partial class DownloadOneFile : Behaviour
{
    private const string Family = nameof(DownloadOneFile);

    private static readonly ContextLocal<DownloadOneFile?> m_instance = new();

    /// <summary>Most downloads in flight; clamped to 1..10 when the component is created.</summary>
    public int maxLoadingCount = 10;

    private readonly List<Asset> _assetList = [];
    private readonly List<Item> _itemList = [];
    private readonly DownloadQueue<Asset, Item> _queue;

    /// <summary>Makes the component; the engine calls this when it is added.</summary>
    public DownloadOneFile() => _queue = new(_assetList, _itemList, CreateItem);

    /// <summary>The live manager; made on first use on a new scene object (also when the old one is being destroyed).</summary>
    public static DownloadOneFile Instance => ManagerSlot.Get(m_instance);

    /// <summary>Assets waiting for a slot.</summary>
    internal int QueuedCount => _assetList.Count;

    /// <summary>Downloads in flight (items not yet dropped by the per-frame step).</summary>
    internal int InFlightCount => _itemList.Count;

    /// <summary>Whether a live manager exists.</summary>
    public static bool IsInited => ManagerSlot.IsLive(m_instance.Value);

    /// <summary>
    /// Queues a group. Every asset's <see cref="Asset.onComplete"/> and <see cref="Asset.onError"/> are replaced by
    /// the group's handlers: each completion reports <paramref name="onProgress"/> (completed ÷ group size), the
    /// last one <paramref name="onLoadSuccessed"/>; the first failure reports <paramref name="onLoadFailed"/>, and a group
    /// that failed never reports <paramref name="onLoadSuccessed"/>. An empty group reports <paramref name="onLoadSuccessed"/> at once.
    /// </summary>
    public void LoadGroup(List<Asset> assets, Action<List<Asset>>? onLoadSuccessed, Action<List<Asset>>? onLoadFailed, Action<List<Asset>, float>? onProgress) =>
        DownloadGroup.Queue(Family, assets, onLoadSuccessed, onLoadFailed, onProgress, LoadAsset);

    /// <summary>Appends one asset to the queue; its own callbacks are whatever the caller set.</summary>
    public void LoadAsset(Asset asset) => _queue.Add(asset);

    /// <summary>Stops the asset's download if it is in flight (without callbacks) and removes every queued entry of it.</summary>
    public void StopLoadAsset(Asset asset) => _queue.Stop(asset);

    /// <summary>Empties the queue and destroys every download in flight, without callbacks.</summary>
    public void DisposeAll() => _queue.Clear(this);

    /// <summary>Makes a child object named "Item" with an <see cref="Item"/> component.</summary>
    public Item CreateItem()
    {
        var child = new SceneObject("Item");
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child.AddComponent<Item>();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (ManagerSlot.Claim(m_instance, this))
        {
            maxLoadingCount = DownloadQueue<Asset, Item>.Clamp(maxLoadingCount);
        }
    }

    /// <summary>Frees the slots of ended downloads, then starts at most one queued download.</summary>
    protected override void OnUpdate() => _queue.Step(maxLoadingCount);

    /// <inheritdoc />
    protected override void OnDestroy() => ManagerSlot.Release(m_instance, this);
}
