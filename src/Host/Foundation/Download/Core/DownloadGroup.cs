using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The group rule both queues share: each completion reports progress (completed ÷ size) and the last one the
/// group's success; the first failure reports the group's failure once, and a group that failed never succeeds.
/// </summary>
internal static class DownloadGroup
{
    /// <summary>
    /// Binds every asset of <paramref name="group"/> to the group's handlers and hands it to <paramref name="queue"/>,
    /// in order. An empty group reports success at once (through <paramref name="owner"/>'s safe call).
    /// </summary>
    public static void Queue<TAsset>(
        string owner,
        List<TAsset> group,
        Action<List<TAsset>>? onLoaded,
        Action<List<TAsset>>? onLoadFailed,
        Action<List<TAsset>, float>? onProgress,
        Action<TAsset> queue)
        where TAsset : class, IQueuedAsset
    {
        ArgumentNullException.ThrowIfNull(group);
        var size = group.Count;
        if (size == 0)
        {
            SafeInvoke.Run(owner, "loaded", onLoaded, group);
            return;
        }

        var counter = size;
        var failed = false;
        var failure = onLoadFailed;
        void Completed()
        {
            counter--;
            onProgress?.Invoke(group, 1f - ((float)counter / size));
            if (counter == 0 && !failed)
            {
                onLoaded?.Invoke(group);
            }
        }

        void Failed()
        {
            counter--;
            failed = true;
            var report = failure;
            failure = null;
            report?.Invoke(group);
        }

        foreach (var asset in group.ToArray())
        {
            asset.Bind(Completed, Failed);
            queue(asset);
        }
    }
}
