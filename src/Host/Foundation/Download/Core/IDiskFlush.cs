namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// How written files are made durable: the one seam between the delivery's crash safety and the disk, so a test
/// can hold a flush and see what waits for it. Called on worker threads.
/// </summary>
internal interface IDiskFlush
{
    /// <summary>Makes the data of <paramref name="files"/> (written, closed) durable. Null when done, else why not.</summary>
    string? Files(IReadOnlyList<string> files);

    /// <summary>
    /// Makes the entries of <paramref name="folders"/> (files moved in or removed) durable. Null when done (a folder
    /// that is gone, or a file system that cannot flush folders, needs nothing), else why not.
    /// </summary>
    string? Folders(IReadOnlyCollection<string> folders);
}
