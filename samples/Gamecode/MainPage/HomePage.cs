using System.Collections;
using System.Globalization;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Gamecode.Common;
using Playhouse.Host.Assets;
using Playhouse.Host.Content;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Launch;
using SQLiteExtension;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// The main page: one large tile (<see cref="TileView"/>) per sub-app of the launch configuration, in its order, on
/// an endless strip (<see cref="TileStrip"/>). Tiles of installed sub-apps play on a tap; the others download through
/// the content updater (<c>AppUpdateAndDownloader.DownloadSonApp</c>, its progress, completion and failure slots), one
/// at a time. A failed download says so in a friendly dialog with "Try again" and a tip; installed sub-apps can be
/// removed (<c>DeleteApp</c>) after a question. Before entering a sub-app the page asks the updater for the sub-app's
/// changed files when the launch reached the content server, then enters it through <c>Util.gEnterApp</c>. The
/// page's other parts are small components of their own: <see cref="Precacher"/>, <see cref="SoundToggle"/>,
/// <see cref="MoreGamesCorner"/>, <see cref="ReturnInterstitial"/> and <see cref="TroubleTips"/>.
/// </summary>
public sealed class HomePage : Behaviour
{
    /// <summary>The tile template of the main page's bundle.</summary>
    public TemplateAsset? tile;

    /// <summary>The strip the tiles go on.</summary>
    public TileStrip? strip;

    /// <summary>Fetches sub-apps ahead of use once the page has settled; optional.</summary>
    public Precacher? precacher;

    /// <summary>Says what went wrong in a tip; optional.</summary>
    public TroubleTips? tips;

    /// <summary>The sub-app catalogue (titles, icons, bundles, scenes).</summary>
    public TextAsset? catalog;

    /// <summary>The friendly dialog.</summary>
    public Dialog? dialog;

    /// <summary>Shows the content versions in a corner.</summary>
    public Engine.UI.Text? versionLabel;

    /// <summary>The main page's music, a raw file of the host.</summary>
    public string music = "mainappraw/music_main.wav";

    /// <summary>A download that reports nothing for this long is given up.</summary>
    public float stallSeconds = 30f;

    /// <summary>Longest wait for a sub-app's update check before entering anyway.</summary>
    public float updateCheckSeconds = 6f;

    private readonly List<SubAppSlot> _slots = [];
    private SubAppCatalog _catalog = new();
    private SubAppSlot? _busy;
    private float _lastReport;
    private bool _entering;

    /// <summary>The sub-apps, in configuration order.</summary>
    public IReadOnlyList<SubAppSlot> Slots => _slots;

    /// <summary>The sub-app whose download or update check runs, if any.</summary>
    public SubAppSlot? Busy => _busy;

    /// <summary>Whether a download, an update check or the entry into a sub-app is under way.</summary>
    public bool IsBusy => _busy is not null || _entering;

    /// <summary>Whether a sub-app is on this device, as the updater sees it.</summary>
    public static bool IsInstalled(string name) => AppUpdateAndDownloader.Instance.IsAppIsInstalled(name);

    /// <inheritdoc />
    protected override void OnStart()
    {
        _catalog = SubAppCatalog.Parse(catalog?.Text, catalog?.Name ?? "subapps");
        ReleaseSubAppBundles();
        BuildTiles();
        if (versionLabel.Exists())
        {
            versionLabel.text = Localization.Format("mainapp.version", AppConst.wrapVersion, AppConst.resVersion);
        }

        PlayMusic();
        Log.Info("MainPage>> " + string.Join(", ", _slots.Select(t => t.Entry.Name + (t.Installed ? " (installed)" : " (not installed)"))));
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_busy is { Downloading: true } tileBusy && Time.realtimeSinceStartup - _lastReport > stallSeconds)
        {
            Log.Error($"MainPage>> the download of \"{tileBusy.Entry.Name}\" reported nothing for {stallSeconds} s; it is stopped.");
            AppUpdateAndDownloader.Instance.CancelDownload();
            DownloadFailed(tileBusy);
        }
    }

    /// <summary>A tap on a tile: play it when installed, fetch it otherwise.</summary>
    public void Tapped(SubAppSlot view)
    {
        ArgumentNullException.ThrowIfNull(view);
        precacher?.Touched();
        if (view.Downloading)
        {
            return;
        }

        if (IsInstalled(view.Entry.Name))
        {
            Enter(view);
        }
        else
        {
            Download(view);
        }
    }

    /// <summary>Starts the download of a tile's sub-app; another one running makes this tile wait.</summary>
    public void Download(SubAppSlot view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_busy is not null || _entering)
        {
            if (_busy != view)
            {
                view.SetStatus(Localization.Get("mainapp.status.oneMoment"));
                view.Bounce();
            }

            return;
        }

        SampleSounds.PlayCommon("click");
        if (!StorageRoom.Enough(view, dialog))
        {
            return;
        }

        precacher?.Touched();
        precacher?.Stop();
        var name = view.Entry.Name;
        var updater = AppUpdateAndDownloader.Instance;
        _busy = view;
        _lastReport = Time.realtimeSinceStartup;
        view.SetDownloading(true);

        // The loading page reads the configuration again, which puts UpdateMode back to its shipped value.
        AppConst.UpdateMode = true;
        updater.OnNoUpdate = null;
        updater.OnProgress = f =>
        {
            if (_busy == view)
            {
                _lastReport = Time.realtimeSinceStartup;
                view.SetProgress(f);
            }
        };
        updater.OnComplete = app =>
        {
            if (_busy == view && app == name)
            {
                DownloadDone(view);
            }
        };
        updater.OnFail = app =>
        {
            if (_busy == view)
            {
                DownloadFailed(view);
            }
        };
        Log.Info($"MainPage>> downloading \"{name}\" version {view.Version}");
        updater.DownloadSonApp(name, view.Version);
    }

    /// <summary>Asks whether to remove a tile's sub-app, then removes it.</summary>
    public void AskDelete(SubAppSlot view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_busy is not null || _entering || !dialog.Exists())
        {
            return;
        }

        SampleSounds.PlayCommon("click");
        // Keeping is the inviting answer: the green button; removing is the quiet one.
        dialog.Show(Localization.Format("mainapp.dialog.removeQuestion", view.Entry.Title), Localization.Get("mainapp.dialog.keep"), null,
            Localization.Get("mainapp.dialog.remove"), () => Delete(view));
    }

    /// <summary>Removes a tile's sub-app at once.</summary>
    public void Delete(SubAppSlot view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var name = view.Entry.Name;
        ReleaseBundle(view.Entry.Bundle);
        AppUpdateAndDownloader.Instance.DeleteApp(name);
        Log.Info($"MainPage>> \"{name}\" removed");
        StorageRoom.Measure(view);
        view.Refresh(IsInstalled(name));
        view.Bounce();
    }

    /// <summary>Enters an installed sub-app, after a quick look for changed files when the server is reachable.</summary>
    public void Enter(SubAppSlot view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_busy is not null || _entering)
        {
            return;
        }

        SampleSounds.PlayCommon("click");
        view.Bounce();

        // The updater runs one piece of work at a time: the update check and the entry come first.
        precacher?.Stop();
        if (SQLite.Instance.GetValue("mainapp", "mainapptxt", "failed") == "success")
        {
            StartTask(CheckThenEnter(view));
        }
        else
        {
            Go(view);
        }
    }

    private IEnumerator CheckThenEnter(SubAppSlot view)
    {
        var name = view.Entry.Name;
        var updater = AppUpdateAndDownloader.Instance;
        var finished = false;
        _busy = view;
        view.SetStatus(Localization.Get("mainapp.status.checking"));
        AppConst.UpdateMode = true;
        updater.OnProgress = f => view.SetStatus(Localization.Format("mainapp.status.newThings", (int)(f * 100)));
        updater.OnComplete = _ => finished = true;
        updater.OnFail = _ => finished = true;
        updater.OnNoUpdate = () => finished = true;
        updater.UpdateGame(name, view.Version);
        var started = Time.realtimeSinceStartup;
        yield return Wait.Until(() => finished || Time.realtimeSinceStartup - started > updateCheckSeconds);
        if (!finished)
        {
            Log.Warning($"MainPage>> the update check of \"{name}\" took longer than {updateCheckSeconds} s; entering as it is.");
            updater.CancelDownload();
        }

        ClearSlots();
        _busy = null;
        if (!IsInstalled(name))
        {
            // An update that had to fetch the whole package and failed leaves the sub-app without its list.
            view.Refresh(false);
            ShowFailure(view);
            yield break;
        }

        Go(view);
    }

    private void Go(SubAppSlot view)
    {
        _entering = true;
        ClearSlots();
        var e = view.Entry;
        Log.Info($"MainPage>> entering \"{e.Name}\": {e.Bundle} / {e.Scene}");
        Util.gEnterApp(e.Name, e.Bundle, e.Scene, view.Version.ToString(CultureInfo.InvariantCulture));
    }

    private void DownloadDone(SubAppSlot view)
    {
        _busy = null;
        ClearSlots();
        view.SetDownloading(false);
        var installed = IsInstalled(view.Entry.Name);
        view.Refresh(installed);
        if (!installed)
        {
            Log.Error($"MainPage>> the download of \"{view.Entry.Name}\" completed but it is not installed.");
            ShowFailure(view);
            return;
        }

        Log.Info($"MainPage>> \"{view.Entry.Name}\" is installed");
        StorageRoom.Measure(view);
        SampleSounds.PlayCommon("success");
        view.SetStatus(Localization.Get("mainapp.status.ready"));
        view.Bounce();
    }

    private void DownloadFailed(SubAppSlot view)
    {
        _busy = null;
        ClearSlots();
        view.SetDownloading(false);
        view.Refresh(IsInstalled(view.Entry.Name));
        Log.Error($"MainPage>> the download of \"{view.Entry.Name}\" failed");
        tips?.DownloadFailed(view.Entry.Title);
        ShowFailure(view);
    }

    private void ShowFailure(SubAppSlot view)
    {
        SampleSounds.PlayCommon("fail");
        if (dialog.Exists())
        {
            dialog.Show(Localization.Format("mainapp.dialog.downloadFailed", view.Entry.Title), Localization.Get("mainapp.dialog.tryAgain"), () => Download(view),
                Localization.Get("mainapp.dialog.ok"));
        }
    }

    private void ClearSlots()
    {
        if (!AppUpdateAndDownloader.IsInited())
        {
            return;
        }

        var updater = AppUpdateAndDownloader.Instance;
        updater.OnProgress = null;
        updater.OnComplete = null;
        updater.OnFail = null;
        updater.OnNoUpdate = null;
    }

    private void BuildTiles()
    {
        if (!tile.Exists() || !strip.Exists())
        {
            Log.Error("MainPage>> the page has no tile template or no strip; no sub-app can be shown.");
            return;
        }

        foreach (var name in AppConst.getAllSubAppName())
        {
            var slot = new SubAppSlot(_catalog.For(name), AppConst.getSubAppVersion(name));
            slot.Refresh(IsInstalled(name));
            StorageRoom.Measure(slot);
            _slots.Add(slot);
        }

        var pageBundle = tile.Bundle;
        strip.Build(this, tile, _slots, slot =>
            pageBundle.Exists() ? pageBundle.LoadAsset<Sprite>(slot.Entry.Icon) ?? pageBundle.LoadAsset<Sprite>("icon_default") : null);
    }

    private void ReleaseSubAppBundles()
    {
        foreach (var name in AppConst.getAllSubAppName())
        {
            ReleaseBundle(_catalog.For(name).Bundle);
        }
    }

    private static void ReleaseBundle(string path)
    {
        if (BundleManager.IsInited && BundleManager.Instance.GetBundle(path) is not null)
        {
            BundleManager.Instance.DisposeAsset(path);
        }
    }

    private void PlayMusic()
    {
        if (!Util.gGetAudioIsOn())
        {
            return;
        }

        var asset = new ResManager.Asset(music, Host.Assets.AssetType.AudioClip, AssetPath.PersistentData, cached: true);
        ResManager.Instance.LoadAsset(asset, loaded => AudioManager.Instance.PlayBgMusic(loaded.audioClip, isContinue: true), null);
    }
}
