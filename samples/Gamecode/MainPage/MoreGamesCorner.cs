using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Sdk;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// The corner of the main page where the more-games button sits: the built-in "[MoreGameButton]", rotating over the
/// downloaded icons of the studio's other apps. Remote configuration can hide it: the key "show_more_games" set to
/// "false" leaves the corner empty (any other value, or none, shows it).
/// </summary>
public sealed class MoreGamesCorner : Behaviour
{
    /// <summary>The remote configuration key that shows or hides the button.</summary>
    public const string RemoteKey = "show_more_games";

    /// <summary>The button's scale in this corner.</summary>
    public float scale = 0.8f;

    /// <summary>The button, while shown.</summary>
    public SceneObject? Button { get; private set; }

    /// <summary>Whether remote configuration lets the page show the button.</summary>
    public static bool Wanted()
    {
        var value = SDKManager.Instance.remoteConfig.GetRemoteValue(RemoteKey);
        return !string.Equals(value.Trim(), "false", StringComparison.OrdinalIgnoreCase);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!Wanted())
        {
            Log.Info($"MainPage>> the more-games button is hidden (remote configuration \"{RemoteKey}\")");
            return;
        }

        Button = MoreGameButton.ShowMoreGameBtn();
        if (Button is null)
        {
            return;
        }

        Button.Transform.SetParent(Transform, worldPositionStays: false);
        Button.Transform.LocalPosition = Vector3.Zero;
        Button.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
