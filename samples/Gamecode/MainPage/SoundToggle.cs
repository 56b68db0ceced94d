using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Playhouse.Gamecode.Common;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// The sound switch in the corner of the main page: a tap turns all sound off or on through <c>Util.gSetAudio</c>
/// (kept in the key-value store, so the sub-apps and the next launch follow it); the icon shows <c>Util.gGetAudioIsOn</c>.
/// </summary>
public sealed class SoundToggle : Behaviour
{
    /// <summary>The switch's button.</summary>
    public Button? button;

    /// <summary>The icon that shows the state.</summary>
    public Image? icon;

    /// <summary>The icon while sound is on.</summary>
    public Sprite? onSprite;

    /// <summary>The icon while sound is off.</summary>
    public Sprite? offSprite;

    /// <summary>Whether sound is on, as stored.</summary>
    public static bool IsOn => Util.gGetAudioIsOn();

    /// <summary>Turns sound off when on and on when off.</summary>
    public void Toggle()
    {
        var on = !Util.gGetAudioIsOn();
        Util.gSetAudio(on);
        Log.Info("MainPage>> sound " + (on ? "on" : "off"));
        if (on)
        {
            SampleSounds.PlayCommon("click");
        }

        Show();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        button?.OnClick.AddListener(Toggle);
        Show();
    }

    private void Show()
    {
        if (icon.Exists())
        {
            icon.Sprite = Util.gGetAudioIsOn() ? onSprite : offSprite;
        }
    }
}
