namespace Playhouse.Host.Services.Sdk;

/// <summary>What a queued promotion download is for.</summary>
public enum DownloadType
{
    /// <summary>The SDK configuration document.</summary>
    Config = 0,

    /// <summary>A more-games icon.</summary>
    Moregame = 1,

    /// <summary>A self-promotion video or end image.</summary>
    Ads = 2,
}
