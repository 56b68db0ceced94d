namespace Playhouse.Host.Services.Sdk;

/// <summary>One device class's self-promotion items.</summary>
public sealed class VitialsStruct
{
    /// <summary>The items; none when the member is missing.</summary>
    public VitialStruct[]? apps;
}
