namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>What the shared queue needs of an asset of either family: where from, where to, and its two callbacks.</summary>
internal interface IQueuedAsset
{
    /// <summary>The URL to fetch.</summary>
    string WebUrl { get; }

    /// <summary>The full local path the file is written to.</summary>
    string LocalFile { get; }

    /// <summary>Replaces the asset's own callbacks by a group's handlers.</summary>
    void Bind(Action completed, Action failed);

    /// <summary>Calls the asset's completion callback, when set.</summary>
    void RaiseComplete();

    /// <summary>Calls the asset's error callback, when set.</summary>
    void RaiseError();
}
