namespace Playhouse.Host.Services.Sdk;

/// <summary>One entry of the promotion download queue.</summary>
public sealed class DownloadStruct
{
    /// <summary>The local file the download is written to.</summary>
    public string path = string.Empty;

    /// <summary>Where the file comes from.</summary>
    public string url = string.Empty;

    /// <summary>Icon or self-promotion media.</summary>
    public DownloadType type;

    /// <summary>Set when every attempt of a pass failed; the entry then waits at the back of the queue.</summary>
    public bool failFlag;
}
