namespace Playhouse.Host.Launch;

/// <summary>
/// Where the launch page finds the SDK layer. The executable sets <see cref="Factory"/> (to the SDK manager's
/// single instance); without one the launch logs that the SDK layer is absent and goes on.
/// </summary>
public static class SdkLayerProvider
{
    /// <summary>Makes or finds the SDK layer.</summary>
    public static Func<ISdkLayer?>? Factory { get; set; }

    /// <summary>The SDK layer, or null when none is configured.</summary>
    public static ISdkLayer? Current => Factory?.Invoke();
}
