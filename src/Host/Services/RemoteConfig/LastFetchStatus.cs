namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>Outcome of the remote configuration service's last fetch.</summary>
public enum LastFetchStatus
{
    /// <summary>The last fetch brought values.</summary>
    Success,

    /// <summary>The last fetch failed.</summary>
    Failure,

    /// <summary>No fetch has finished yet.</summary>
    Pending,
}
