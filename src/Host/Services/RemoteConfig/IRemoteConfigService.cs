namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>A key-value remote configuration backend: defaults, fetch, activate, fetch information, values as text.</summary>
public interface IRemoteConfigService
{
    /// <summary>Registers in-app defaults.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches values from the server; a cache expiration of zero always asks the server.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Information about the last fetch.</summary>
    RemoteConfigInfo Info { get; }

    /// <summary>The active value of a key as text; empty when there is none.</summary>
    string GetValue(string key);
}
