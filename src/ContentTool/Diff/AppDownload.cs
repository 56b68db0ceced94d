namespace Playhouse.ContentTool.Diff;

/// <summary>How a player who has an app's old content gets its new content.</summary>
internal enum DownloadKind
{
    /// <summary>Nothing changed.</summary>
    Nothing,

    /// <summary>The changed files one by one.</summary>
    Files,

    /// <summary>The whole package again: more changed files than the updater fetches one by one, or an app new on the server.</summary>
    Package,

    /// <summary>The app is gone from the new server root.</summary>
    Removed,
}

/// <summary>
/// What a player downloads for one app of one platform and channel: from the old version folder to the new one,
/// the changed files (new or with another digest), the files the new list drops, and the bytes fetched.
/// </summary>
internal sealed record AppDownload(
    string Platform,
    string Channel,
    string App,
    int? OldVersion,
    int? NewVersion,
    DownloadKind Kind,
    int ChangedFiles,
    int RemovedFiles,
    long Bytes,
    IReadOnlyList<string> Files);
