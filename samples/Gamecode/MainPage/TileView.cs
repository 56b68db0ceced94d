using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Gamecode.Common;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// One sub-app on the main page: a large tile with its icon and title, a line that says whether it is on this
/// device, a download button and a progress bar while it comes (or while it is saved for later in the background),
/// and a play and a delete button once it is installed. A tile shows a <see cref="SubAppSlot"/> and follows its
/// changes; the strip gives a tile another slot as it scrolls. The page (<see cref="HomePage"/>) does the work.
/// </summary>
public sealed class TileView : Behaviour
{
    /// <summary>The card behind everything; tinted with the sub-app's colour.</summary>
    public Image? card;

    /// <summary>The sub-app's icon.</summary>
    public Image? icon;

    /// <summary>The title.</summary>
    public Text? label;

    /// <summary>The line under the title.</summary>
    public Text? status;

    /// <summary>The "installed" tick.</summary>
    public SceneObject? badge;

    /// <summary>Removes the installed sub-app.</summary>
    public Button? deleteButton;

    /// <summary>Starts the download.</summary>
    public Button? downloadButton;

    /// <summary>Plays the installed sub-app.</summary>
    public Button? playButton;

    /// <summary>The progress bar's root, shown while downloading.</summary>
    public SceneObject? progress;

    /// <summary>The progress bar's filled image.</summary>
    public Image? progressFill;

    private HomePage? _page;
    private float _shownFill;
    private bool _wired;

    /// <summary>The sub-app the tile shows; none before the first <see cref="Bind"/>.</summary>
    public SubAppSlot? Slot { get; private set; }

    /// <summary>The status line's text.</summary>
    public string StatusText => status.Exists() ? status.text : string.Empty;

    /// <summary>Shows <paramref name="slot"/> from now on, with its icon.</summary>
    public void Bind(HomePage page, SubAppSlot slot, Sprite? iconSprite)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(slot);
        _page = page;
        if (!_wired)
        {
            _wired = true;
            GetComponent<Button>()?.OnClick.AddListener(() => Tap(p => p.Tapped));
            downloadButton?.OnClick.AddListener(() => Tap(p => p.Download));
            playButton?.OnClick.AddListener(() => Tap(p => p.Tapped));
            deleteButton?.OnClick.AddListener(() => Tap(p => p.AskDelete));
        }

        if (Slot != slot)
        {
            Unbind();
            Slot = slot;
            slot.Changed += Render;
            slot.Bounced += Bounce;
            _shownFill = -1f;
        }

        SceneObject.Name = "Tile_" + slot.Entry.Name;
        if (label.Exists())
        {
            label.text = slot.Entry.Title;
        }

        if (icon.Exists() && iconSprite.Exists())
        {
            icon.Sprite = iconSprite;
        }

        if (card.Exists())
        {
            card.Color = HexColour.TryParse(slot.Entry.Color, out var tint) ? tint : Color.White;
        }

        Render();
    }

    /// <summary>A little jump, for "done!" and "not now".</summary>
    public void Bounce() => Transform.TweenScaleSafe(1.08f, 0.1f);

    /// <inheritdoc />
    protected override void OnDestroy() => Unbind();

    private void Tap(Func<HomePage, Action<SubAppSlot>> action)
    {
        if (_page is not null && Slot is not null)
        {
            action(_page)(Slot);
        }
    }

    private void Unbind()
    {
        if (Slot is not null)
        {
            Slot.Changed -= Render;
            Slot.Bounced -= Bounce;
            Slot = null;
        }
    }

    private void Render()
    {
        if (Slot is not { } slot || !SceneObject.Exists())
        {
            return;
        }

        var busy = slot.Downloading || slot.Precaching;
        var installed = slot.Installed;
        badge?.SetActive(installed && !busy);
        deleteButton?.SceneObject.SetActive(installed && !busy);
        downloadButton?.SceneObject.SetActive(!installed && !busy);
        playButton?.SceneObject.SetActive(installed && !busy);
        progress?.SetActive(busy);
        if (icon.Exists())
        {
            icon.Color = installed ? Color.White : new Color(0.8f, 0.8f, 0.85f, 1f);
        }

        if (status.Exists())
        {
            status.text = slot.Status;
        }

        if (progressFill.Exists() && slot.Progress != _shownFill)
        {
            TweenEngine.Default.KillAll(progressFill);
            if (slot.Progress <= 0f || _shownFill < 0f)
            {
                progressFill.FillAmount = slot.Progress;
            }
            else
            {
                progressFill.TweenFillAmount(slot.Progress, 0.15f).SetTarget(progressFill);
            }

            _shownFill = slot.Progress;
        }
    }
}
