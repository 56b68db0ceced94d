using Playhouse.Engine.Core;

namespace Playhouse.Host.Services.Ads;

/// <summary>The kept scene object "[TestAdNetwork]" whose frame tasks carry the test ad network's waits and downloads.</summary>
public sealed class TestAdNetworkRunner : Behaviour
{
    /// <summary>Name of the runner's scene object.</summary>
    public const string ObjectName = "[TestAdNetwork]";

    /// <summary>Keeps the runner across scene changes.</summary>
    protected override void OnCreate() => SceneObject.KeepAcrossScenes();
}
