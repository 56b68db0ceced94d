using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Host.Services.Sdk;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// What remote configuration changes on the main page besides the more-games button: "newest_version" adds a line
/// to the version corner when a newer app is out, and the first entry of "common_key"'s close buttons gives the
/// dialog's closing button its colour ("#RRGGBB") and scale. Values that do not read leave the page as it is.
/// </summary>
public sealed class RemoteLook : Behaviour
{
    /// <summary>The version corner.</summary>
    public Text? versionLabel;

    /// <summary>The dialog's closing button.</summary>
    public Image? closeButton;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var remote = SDKManager.Instance.remoteConfig;
        if (!remote.IsNewestVersion() && versionLabel.Exists())
        {
            versionLabel.text += " · a new version is out";
        }

        if (remote.GetCommonValue()?.CloseBtns is { Length: > 0 } buttons && buttons[0] is { } look && closeButton.Exists())
        {
            if (HexColour.TryParse(look.closeBtnColor, out var colour))
            {
                closeButton.Color = colour;
            }

            if (float.TryParse(look.closeBtnScale, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale is > 0.2f and < 3f)
            {
                closeButton.Transform.LocalScale = new Vector3(scale, scale, 1f);
            }

            Log.Info($"MainPage>> close buttons from remote configuration: colour {look.closeBtnColor}, scale {look.closeBtnScale}");
        }
    }
}
