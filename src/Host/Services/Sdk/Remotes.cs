namespace Playhouse.Host.Services.Sdk;

/// <summary>The SDK document read for its "remote_config" member.</summary>
public sealed class Remotes
{
    /// <summary>The ad configuration, none when the document has no such member.</summary>
    public RemoteStruct? remote_config;
}
