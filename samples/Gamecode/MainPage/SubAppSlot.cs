using Playhouse.Engine.Languages;
using Playhouse.Host.Content;
namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// What the main page knows about one sub-app: its entry and version, whether it is installed, and what is being
/// done for it (a download in front of the child, a pre-cache behind it). The page changes it; every tile that shows
/// the sub-app (the endless strip may show one sub-app in several cells) follows <see cref="Changed"/>.
/// </summary>
public sealed class SubAppSlot
{
    private float _progress;

    /// <summary>A slot for one sub-app of the configuration.</summary>
    public SubAppSlot(SubAppEntry entry, int version)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Entry = entry;
        Version = version;
    }

    /// <summary>Raised after any change.</summary>
    public event Action? Changed;

    /// <summary>Raised when the tiles of this sub-app should give a little jump ("done!", "not now").</summary>
    public event Action? Bounced;

    /// <summary>How the sub-app is shown and entered.</summary>
    public SubAppEntry Entry { get; }

    /// <summary>Its configured version.</summary>
    public int Version { get; }

    /// <summary>Whether it counted as installed at the last refresh.</summary>
    public bool Installed { get; private set; }

    /// <summary>Whether a download the child asked for runs.</summary>
    public bool Downloading { get; private set; }

    /// <summary>Whether it is being fetched in the background, ahead of use.</summary>
    public bool Precaching { get; private set; }

    /// <summary>The running download's fraction, 0..1 (it never goes back).</summary>
    public float Progress => _progress;

    /// <summary>The line under the title.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>Bytes the download takes, from the package meta files; null until known.</summary>
    public long? DownloadBytes { get; private set; }

    /// <summary>Bytes the installed sub-app takes on this device; null until measured.</summary>
    public long? DiskBytes { get; private set; }

    /// <summary>Shows the installed state the page found, with the status line that goes with it.</summary>
    public void Refresh(bool installed)
    {
        Installed = installed;
        if (!Downloading && !Precaching)
        {
            Status = installed
                ? Localization.Get("mainapp.status.tapToPlay") + (DiskBytes is { } disk and > 0 ? " · " + StorageSizes.Describe(disk) : string.Empty)
                : Localization.Get("mainapp.status.tapToGet") + (DownloadBytes is { } download ? " · " + StorageSizes.Describe(download) : string.Empty);
        }

        Changed?.Invoke();
    }

    /// <summary>Shows what the download weighs (null: unknown) and what the installed sub-app takes.</summary>
    public void SetSizes(long? downloadBytes, long? diskBytes)
    {
        DownloadBytes = downloadBytes ?? DownloadBytes;
        DiskBytes = diskBytes;
        Refresh(Installed);
    }

    /// <summary>Starts or ends the download view.</summary>
    public void SetDownloading(bool downloading)
    {
        Downloading = downloading;
        Precaching = false;
        _progress = 0f;
        if (downloading)
        {
            Status = Localization.Format("mainapp.status.getting", 0);
        }

        Refresh(Installed);
    }

    /// <summary>Starts or ends the pre-cache view.</summary>
    public void SetPrecaching(bool precaching)
    {
        Precaching = precaching && !Downloading;
        _progress = 0f;
        if (Precaching)
        {
            Status = Localization.Format("mainapp.status.saving", 0);
        }

        Refresh(Installed);
    }

    /// <summary>Moves the download (or pre-cache) on to a fraction 0..1.</summary>
    public void SetProgress(float fraction)
    {
        var f = Math.Clamp(fraction, 0f, 1f);
        if (f < _progress)
        {
            return;
        }

        _progress = f;
        Status = Localization.Format(Precaching ? "mainapp.status.saving" : "mainapp.status.getting", (int)(f * 100));
        Changed?.Invoke();
    }

    /// <summary>Asks every tile of this sub-app for a little jump.</summary>
    public void Bounce() => Bounced?.Invoke();

    /// <summary>Sets the line under the title.</summary>
    public void SetStatus(string text)
    {
        Status = text;
        Changed?.Invoke();
    }
}
