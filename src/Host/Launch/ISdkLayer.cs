using Playhouse.Host.Services.Diagnostics;

namespace Playhouse.Host.Launch;

/// <summary>What the launch page needs of the SDK layer: starting it, and the exception reporter it keeps.</summary>
public interface ISdkLayer
{
    /// <summary>The SDK layer's log-based exception reporter, or null.</summary>
    ExceptionManager? exception { get; }

    /// <summary>Starts the SDK layer (configuration download, ads, remote configuration); it works on its own from then on.</summary>
    void Init();
}
