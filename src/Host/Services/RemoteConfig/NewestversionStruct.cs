namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>Reads "newest_version" out of the SDK configuration document.</summary>
public sealed class NewestversionStruct
{
    /// <summary>The member.</summary>
    public Newest_version? newest_version;
}
