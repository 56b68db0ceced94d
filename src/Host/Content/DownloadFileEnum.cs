namespace Playhouse.Host.Content;

/// <summary>Which parts of a sub-app must be present for the background queue to count it as installed.</summary>
[Flags]
public enum DownloadFileEnum
{
    /// <summary>Its code files; defined for game code, tested nowhere.</summary>
    BytesFile = 1,

    /// <summary>Its bundle folder.</summary>
    ABFile = 2,

    /// <summary>Its raw-file folder.</summary>
    RawFile = 4,
}
