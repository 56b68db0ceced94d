namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>What the service knows about its last fetch.</summary>
/// <param name="LastFetchStatus">How it ended.</param>
/// <param name="FetchTime">When it ended (UTC), or the Unix epoch when none did.</param>
public sealed record RemoteConfigInfo(LastFetchStatus LastFetchStatus, DateTime FetchTime);
