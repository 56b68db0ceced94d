using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// The main page's friendly dialog: a picture, a message and one or two buttons ("Try again" / "OK"). Escape (or the
/// pad's back button) gives the cancel answer: the side that leaves things as they are — the one with nothing to do
/// ("Keep", "OK"), the second when both do something, the only one when there is one.
/// </summary>
public sealed class Dialog : Behaviour, ICancelHandler
{
    /// <summary>Everything the dialog shows; inactive while it is closed.</summary>
    public SceneObject? box;

    /// <summary>The panel that pops in.</summary>
    public RectTransform? panel;

    /// <summary>The message.</summary>
    public Text? message;

    /// <summary>The first button and its caption.</summary>
    public Button? yes;

    /// <summary>Caption of <see cref="yes"/>.</summary>
    public Text? yesLabel;

    /// <summary>The second button and its caption.</summary>
    public Button? no;

    /// <summary>Caption of <see cref="no"/>.</summary>
    public Text? noLabel;

    private Action? _onYes;
    private Action? _onNo;

    /// <summary>True while the dialog is up.</summary>
    public bool IsOpen => box.Exists() && box.ActiveSelf;

    /// <summary>The message shown now.</summary>
    public string Message => message.Exists() ? message.text : string.Empty;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        yes?.OnClick.AddListener(() => Close(_onYes));
        no?.OnClick.AddListener(() => Close(_onNo));
        box?.SetActive(false);
    }

    /// <summary>Opens the dialog; <paramref name="noText"/> null shows one button only.</summary>
    public void Show(string text, string yesText, Action? onYes, string? noText = null, Action? onNo = null)
    {
        _onYes = onYes;
        _onNo = onNo;
        if (message.Exists())
        {
            message.text = text;
        }

        if (yesLabel.Exists())
        {
            yesLabel.text = yesText;
        }

        if (noLabel.Exists())
        {
            noLabel.text = noText ?? string.Empty;
        }

        no?.SceneObject.SetActive(noText is not null);
        if (yes.Exists())
        {
            var r = yes.SceneObject.RectTransform!;
            r.AnchoredPosition = r.AnchoredPosition with { X = noText is null ? 0f : -125f };
        }

        box?.SetActive(true);
        if (panel.Exists())
        {
            panel.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            panel.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
        }
    }

    /// <inheritdoc />
    public void OnCancel()
    {
        if (!IsOpen)
        {
            return;
        }

        var twoButtons = no.Exists() && no.SceneObject.ActiveSelf;
        Close(!twoButtons || (_onYes is null && _onNo is not null) ? _onYes : _onNo);
    }

    /// <summary>Closes without running either action.</summary>
    public void Hide() => box?.SetActive(false);

    private void Close(Action? then)
    {
        Common.SampleSounds.PlayCommon("click");
        Hide();
        then?.Invoke();
    }
}
