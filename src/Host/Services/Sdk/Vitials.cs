namespace Playhouse.Host.Services.Sdk;

/// <summary>The SDK document read for its self-promotion members.</summary>
public sealed class Vitials
{
    /// <summary>Items for phones.</summary>
    public VitialsStruct? vitial_phone;

    /// <summary>Items for tablets.</summary>
    public VitialsStruct? vitial_tablet;
}
