namespace CustomDownloader;

/// <summary>
/// A download a frame task waits on; <c>isError</c> tells how it ended. The content side's name for the
/// framework's wait object, whose fields and members it has.
/// </summary>
public abstract class BaseDownloader : Playhouse.Host.Foundation.Download.BaseDownloader
{
    /// <summary>Makes a wait object with nothing behind it.</summary>
    protected BaseDownloader()
    {
    }

    /// <summary>Makes the wait object of an in-memory GET of <paramref name="url"/>, sent at once.</summary>
    private protected BaseDownloader(string url)
        : base(url)
    {
    }
}
