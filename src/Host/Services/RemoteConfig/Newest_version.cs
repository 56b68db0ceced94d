namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>The "newest_version" remote value.</summary>
public sealed class Newest_version
{
    /// <summary>True when the installed app is the newest published version.</summary>
    public bool newest_version = true;
}
