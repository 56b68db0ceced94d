using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Launch;

/// <summary>
/// The privacy consent dialog, shown over the launch page in the China region until the player agrees. It
/// offers the privacy policy page, an agree button (recorded once in the store as "Agreed") and a decline
/// button (which quits the app). The launch does not wait for it, and it stays over the main page if the
/// launch finishes first. Escape (or the pad's back button) moves the focus to the decline button when the dialog
/// has one, so a second key (Enter) is needed to quit: a child's stray Escape neither agrees nor closes the app.
/// </summary>
public sealed class PolicyGate : Behaviour, ICancelHandler
{
    /// <summary>Address of the privacy policy page; empty takes the build settings' address.</summary>
    public string url = string.Empty;

    /// <summary>Backdrop of the dialog.</summary>
    public Image? mask;

    /// <summary>The dialog panel; its scale animates the opening and closing.</summary>
    public RectTransform? container;

    /// <summary>Blocks input while the panel animates.</summary>
    public SceneObject? block;

    /// <summary>The policy link.</summary>
    public Button? privacyBtn;

    /// <summary>The agree button.</summary>
    public Button? yesBtn;

    /// <summary>Click sound.</summary>
    public AudioClip? playVoice;

    /// <summary>Called after the dialog has closed.</summary>
    public Action? onClose;

    /// <summary>Records consent and closes the dialog.</summary>
    public void ClickedYesBtn()
    {
        Click();
        LaunchStore.Set("Agreed", true);
        CloseAni();
    }

    /// <summary>Declining quits the app.</summary>
    public void ClickedNoBtn()
    {
        Click();
        Application.Quit();
        CloseAni();
    }

    /// <summary>Opens the privacy policy page inside the app.</summary>
    public void OnClickedPrivacy()
    {
        Click();
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Error("PolicyGate>> no privacy policy address is configured (PrivacyPolicyUrl in buildsettings.json).");
            return;
        }

        InterfaceManager.openUrlInAPP(url);
    }

    /// <summary>A cancel focuses the decline button, if the dialog has one that can be pressed now.</summary>
    public void OnCancel()
    {
        if (block.Exists() && block.ActiveInHierarchy)
        {
            return;
        }

        if (DeclineButton() is { } decline)
        {
            EventSystem.For(EngineLoop.CurrentOrThrow).SetFocus(decline.SceneObject);
        }
    }

    /// <summary>Blocks input, shrinks the panel away, then hides the dialog and calls <see cref="onClose"/>.</summary>
    public void CloseAni()
    {
        SetBlocked(true);
        if (!container.Exists())
        {
            Closed();
            return;
        }

        TweenEngine.Default.KillAll(container);
        container.TweenScale(Vector3.Zero, 0.5f).OnComplete(Closed);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            url = BuildSettings.Current.PrivacyPolicyUrl;
        }
    }

    /// <summary>The opening: kept across scenes, the panel grows in, then input is let through.</summary>
    protected override void OnStart()
    {
        SceneObject.KeepAcrossScenes();
        if (!container.Exists())
        {
            SetBlocked(false);
            return;
        }

        container.TweenScale(Vector3.One, 0.5f).OnComplete(() => SetBlocked(false));
    }

    // The template binds the decline button to ClickedNoBtn on this dialog; the component has no field for it.
    private Button? DeclineButton() =>
        SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b =>
            b.IsInteractable() && b.OnClick.Calls.Any(c => c.Target == SceneObject && c.Method == nameof(ClickedNoBtn)));

    private void Click() => AudioManager.Instance.PlaySoundEffect(playVoice, 1f, 0f);

    private void SetBlocked(bool blocked)
    {
        if (block.Exists())
        {
            block.SetActive(blocked);
        }
    }

    private void Closed()
    {
        if (!IsAlive)
        {
            return;
        }

        SceneObject.SetActive(false);
        onClose?.Invoke();
    }
}
