using System.Globalization;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Gamecode.Common;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// One sub-app on the main page: a large tile with its icon and title, a line that says whether it is on this
/// device, a download button and a progress bar while it comes, and a play and a delete button once it is installed. A tap
/// on the tile plays an installed sub-app and fetches one that is not. The page (<see cref="HomePage"/>) does the
/// work; the tile shows it.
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
    private float _shown;

    /// <summary>What the tile shows.</summary>
    public SubAppEntry Entry { get; private set; } = SubAppEntry.Default("app");

    /// <summary>The sub-app's configured version.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the sub-app counted as installed at the last refresh.</summary>
    public bool Installed { get; private set; }

    /// <summary>Whether a download for this tile is running.</summary>
    public bool Downloading { get; private set; }

    /// <summary>The status line's text.</summary>
    public string StatusText => status.Exists() ? status.text : string.Empty;

    /// <summary>Fills the tile for one sub-app.</summary>
    public void Setup(HomePage page, SubAppEntry entry, int version, Sprite? iconSprite)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(entry);
        _page = page;
        Entry = entry;
        Version = version;
        SceneObject.Name = "Tile_" + entry.Name;
        if (label.Exists())
        {
            label.text = entry.Title;
        }

        if (icon.Exists() && iconSprite.Exists())
        {
            icon.Sprite = iconSprite;
        }

        if (card.Exists() && TryColour(entry.Color, out var tint))
        {
            card.Color = tint;
        }

        GetComponent<Button>()?.OnClick.AddListener(() => _page?.Tapped(this));
        downloadButton?.OnClick.AddListener(() => _page?.Download(this));
        playButton?.OnClick.AddListener(() => _page?.Tapped(this));
        deleteButton?.OnClick.AddListener(() => _page?.AskDelete(this));
        Refresh(installed: false);
    }

    /// <summary>Shows the installed state that the page found.</summary>
    public void Refresh(bool installed)
    {
        Installed = installed;
        badge?.SetActive(installed && !Downloading);
        deleteButton?.SceneObject.SetActive(installed && !Downloading);
        downloadButton?.SceneObject.SetActive(!installed && !Downloading);
        playButton?.SceneObject.SetActive(installed && !Downloading);
        progress?.SetActive(Downloading);
        if (icon.Exists())
        {
            icon.Color = installed ? Color.White : new Color(0.8f, 0.8f, 0.85f, 1f);
        }

        if (!Downloading)
        {
            SetStatus(installed ? "Tap to play!" : "Tap to get it");
        }
    }

    /// <summary>Switches between the download view (bar) and the normal view.</summary>
    public void SetDownloading(bool downloading)
    {
        Downloading = downloading;
        _shown = 0f;
        if (progressFill.Exists())
        {
            TweenEngine.Default.KillAll(progressFill);
            progressFill.FillAmount = 0f;
        }

        if (downloading)
        {
            SetStatus("Getting it... 0%");
        }

        Refresh(Installed);
    }

    /// <summary>Moves the bar to a fraction 0..1 of the download.</summary>
    public void SetProgress(float fraction)
    {
        var f = Math.Clamp(fraction, 0f, 1f);
        if (f < _shown)
        {
            return;
        }

        _shown = f;
        SetStatus("Getting it... " + ((int)(f * 100)).ToString(CultureInfo.InvariantCulture) + "%");
        if (progressFill.Exists())
        {
            TweenEngine.Default.KillAll(progressFill);
            progressFill.TweenFillAmount(f, 0.15f).SetTarget(progressFill);
        }
    }

    /// <summary>Sets the line under the title.</summary>
    public void SetStatus(string text)
    {
        if (status.Exists())
        {
            status.text = text;
        }
    }

    /// <summary>A little jump, for "done!" and "not now".</summary>
    public void Bounce() => Transform.TweenScaleSafe(1.08f, 0.1f);

    private static bool TryColour(string text, out Color colour)
    {
        colour = Color.White;
        var hex = text.TrimStart('#');
        if (hex.Length != 6 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return false;
        }

        colour = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        return true;
    }
}
