namespace Playhouse.Host.Content;

/// <summary>How the extraction of the host's shipped content ended.</summary>
internal enum HostExtraction
{
    /// <summary>Everything was extracted and "MiniVersion" recorded.</summary>
    Extracted,

    /// <summary>Something did not copy or unpack; nothing is recorded, so the next launch extracts again.</summary>
    Incomplete,

    /// <summary>The shipped host list cannot be read (Android); nothing was extracted.</summary>
    ListUnreadable,
}
