namespace Playhouse.Host.Services.Ads;

/// <summary>Load status of one configured ad unit.</summary>
public enum AdsStatus
{
    /// <summary>Configured, not loaded yet.</summary>
    Wait = 0,

    /// <summary>The last load succeeded.</summary>
    Ready = 1,

    /// <summary>The last load failed.</summary>
    Fail = 2,
}
