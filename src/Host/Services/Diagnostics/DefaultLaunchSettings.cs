namespace Playhouse.Host.Services.Diagnostics;

/// <summary>The launch configuration's built-in defaults: a test build at event level 0.</summary>
internal sealed class DefaultLaunchSettings : ILaunchSettings
{
    public static readonly DefaultLaunchSettings Instance = new();

    public bool DebugMode => true;

    public int eventLevel => 0;
}
