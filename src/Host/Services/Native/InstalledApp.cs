namespace Playhouse.Host.Services.Native;

/// <summary>One entry of the host activity's list of installed apps.</summary>
/// <param name="packageName">The app's package identifier.</param>
public sealed record InstalledApp(string packageName);
