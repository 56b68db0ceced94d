namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>The "common_key" remote value.</summary>
public sealed class CommonKey
{
    /// <summary>Close buttons; none when the value has no such member.</summary>
    public CloseBtnsStruct[]? CloseBtns;
}
