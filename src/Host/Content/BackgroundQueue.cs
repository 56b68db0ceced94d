namespace Playhouse.Host.Content;

/// <summary>The rules of the background queue: when two queues are the same, and which entry comes next.</summary>
internal static class BackgroundQueue
{
    /// <summary>A copy of a caller's queue, with empty entries for missing ones.</summary>
    public static List<SubAppConfig> Copy(IEnumerable<SubAppConfig?> queue) =>
        [.. queue.Select(static e => new SubAppConfig(e?._ProjectName ?? string.Empty, e?._Version ?? 0))];

    /// <summary>True when both queues have the same length and the same names and versions in order.</summary>
    public static bool IsSame(IReadOnlyList<SubAppConfig>? held, IReadOnlyList<SubAppConfig?> given)
    {
        if (held is null || held.Count != given.Count)
        {
            return false;
        }

        for (var i = 0; i < held.Count; i++)
        {
            var entry = given[i];
            if (entry is null || held[i]._ProjectName != entry._ProjectName || held[i]._Version != entry._Version)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The index of the first entry at or after <paramref name="from"/> that is not installed; -1 when there is none.</summary>
    public static int NextToDownload(IReadOnlyList<SubAppConfig> queue, int from, Func<string, bool> isInstalled)
    {
        for (var i = Math.Max(0, from); i < queue.Count; i++)
        {
            if (!isInstalled(queue[i]._ProjectName))
            {
                return i;
            }
        }

        return -1;
    }
}
