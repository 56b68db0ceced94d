namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>Reads "common_key" out of the SDK configuration document.</summary>
public sealed class CommonKeyStruct
{
    /// <summary>The member.</summary>
    public CommonKey? common_key;
}
