namespace Playhouse.Host.Services.Diagnostics;

/// <summary>
/// The two launch-configuration values the diagnostics read. The launch configuration holder answers them
/// once it exists; until then the configuration's defaults stand (debug mode on, event level 0).
/// </summary>
internal interface ILaunchSettings
{
    /// <summary>Whether this is a test build.</summary>
    bool DebugMode { get; }

    /// <summary>Verbosity level of diagnostic reporting.</summary>
    int eventLevel { get; }
}
