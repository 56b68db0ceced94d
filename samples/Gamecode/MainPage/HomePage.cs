using System.Collections;
using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Templates;
using Playhouse.Gamecode.Common;
using Playhouse.Host.Assets;
using Playhouse.Host.Content;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Launch;
using SQLiteExtension;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// The main page: one large tile (<see cref="TileView"/>) per sub-app of the launch configuration, in its order.
/// Tiles of installed sub-apps play on a tap; the others download through the content updater
/// (<c>AppUpdateAndDownloader.DownloadSonApp</c>, its progress, completion and failure slots), one at a time.
/// A failed download says so in a friendly dialog with "Try again"; installed sub-apps can be removed
/// (<c>DeleteApp</c>) after a question. Before entering a sub-app the page asks the updater for the sub-app's
/// changed files when the launch reached the content server, then enters it through <c>Util.gEnterApp</c>.
/// </summary>
public sealed class HomePage : Behaviour
{
    /// <summary>The tile template of the main page's bundle.</summary>
    public TemplateAsset? tile;

    /// <summary>The row the tiles go in.</summary>
    public RectTransform? row;

    /// <summary>The sub-app catalogue (titles, icons, bundles, scenes).</summary>
    public TextAsset? catalog;

    /// <summary>The friendly dialog.</summary>
    public Dialog? dialog;

    /// <summary>Shows the content versions in a corner.</summary>
    public Engine.UI.Text? versionLabel;

    /// <summary>The main page's music, a raw file of the host.</summary>
    public string music = "mainappraw/music_main.wav";

    /// <summary>Width of one tile in canvas units.</summary>
    public float tileWidth = 340f;

    /// <summary>Space between tiles.</summary>
    public float spacing = 48f;

    /// <summary>A download that reports nothing for this long is given up.</summary>
    public float stallSeconds = 30f;

    /// <summary>Longest wait for a sub-app's update check before entering anyway.</summary>
    public float updateCheckSeconds = 6f;

    private readonly List<TileView> _tiles = [];
    private SubAppCatalog _catalog = new();
    private TileView? _busy;
    private float _lastReport;
    private bool _entering;

    /// <summary>The tiles, in configuration order.</summary>
    public IReadOnlyList<TileView> Tiles => _tiles;

    /// <summary>The tile whose download or update check runs, if any.</summary>
    public TileView? Busy => _busy;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _catalog = SubAppCatalog.Parse(catalog?.Text, catalog?.Name ?? "subapps");
        ReleaseSubAppBundles();
        BuildTiles();
        if (versionLabel.Exists())
        {
            versionLabel.text = string.Create(CultureInfo.InvariantCulture, $"content {AppConst.wrapVersion} · app {AppConst.resVersion}");
        }

        PlayMusic();
        Log.Info("MainPage>> " + string.Join(", ", _tiles.Select(t => t.Entry.Name + (t.Installed ? " (installed)" : " (not installed)"))));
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
    public void Tapped(TileView view)
    {
        ArgumentNullException.ThrowIfNull(view);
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
    public void Download(TileView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_busy is not null || _entering)
        {
            if (_busy != view)
            {
                view.SetStatus("One moment...");
                view.Bounce();
            }

            return;
        }

        SampleSounds.PlayCommon("click");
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
    public void AskDelete(TileView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_busy is not null || _entering || !dialog.Exists())
        {
            return;
        }

        SampleSounds.PlayCommon("click");
        dialog.Show($"Remove {view.Entry.Title} from this device?\nYou can get it again any time.", "Remove", () => Delete(view), "Keep");
    }

    /// <summary>Removes a tile's sub-app at once.</summary>
    public void Delete(TileView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var name = view.Entry.Name;
        ReleaseBundle(view.Entry.Bundle);
        AppUpdateAndDownloader.Instance.DeleteApp(name);
        Log.Info($"MainPage>> \"{name}\" removed");
        view.Refresh(IsInstalled(name));
        view.Bounce();
    }

    /// <summary>Enters an installed sub-app, after a quick look for changed files when the server is reachable.</summary>
    public void Enter(TileView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_busy is not null || _entering)
        {
            return;
        }

        SampleSounds.PlayCommon("click");
        view.Bounce();
        if (SQLite.Instance.GetValue("mainapp", "mainapptxt", "failed") == "success")
        {
            StartTask(CheckThenEnter(view));
        }
        else
        {
            Go(view);
        }
    }

    private IEnumerator CheckThenEnter(TileView view)
    {
        var name = view.Entry.Name;
        var updater = AppUpdateAndDownloader.Instance;
        var finished = false;
        _busy = view;
        view.SetStatus("Checking for new things...");
        AppConst.UpdateMode = true;
        updater.OnProgress = f => view.SetStatus("New things! " + ((int)(f * 100)).ToString(CultureInfo.InvariantCulture) + "%");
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

    private void Go(TileView view)
    {
        _entering = true;
        ClearSlots();
        var e = view.Entry;
        Log.Info($"MainPage>> entering \"{e.Name}\": {e.Bundle} / {e.Scene}");
        Util.gEnterApp(e.Name, e.Bundle, e.Scene, view.Version.ToString(CultureInfo.InvariantCulture));
    }

    private void DownloadDone(TileView view)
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
        SampleSounds.PlayCommon("success");
        view.SetStatus("Ready! Tap to play!");
        view.Bounce();
    }

    private void DownloadFailed(TileView view)
    {
        _busy = null;
        ClearSlots();
        view.SetDownloading(false);
        view.Refresh(IsInstalled(view.Entry.Name));
        Log.Error($"MainPage>> the download of \"{view.Entry.Name}\" failed");
        ShowFailure(view);
    }

    private void ShowFailure(TileView view)
    {
        SampleSounds.PlayCommon("fail");
        if (dialog.Exists())
        {
            dialog.Show($"Oops! We couldn't get {view.Entry.Title} right now.\nCheck the internet and try again.", "Try again", () => Download(view), "OK");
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

    private static bool IsInstalled(string name) => AppUpdateAndDownloader.Instance.IsAppIsInstalled(name);

    private void BuildTiles()
    {
        if (!tile.Exists() || !row.Exists())
        {
            Log.Error("MainPage>> the page has no tile template or no row; no sub-app can be shown.");
            return;
        }

        var names = AppConst.getAllSubAppName();
        var pageBundle = tile.Bundle;
        foreach (var name in names)
        {
            var entry = _catalog.For(name);
            var obj = tile.Instantiate(row);
            var view = obj?.GetComponent<TileView>();
            if (view is null)
            {
                Log.Error($"MainPage>> the tile template has no TileView; \"{name}\" is not shown.");
                continue;
            }

            var icon = pageBundle.Exists() ? pageBundle.LoadAsset<Sprite>(entry.Icon) ?? pageBundle.LoadAsset<Sprite>("icon_default") : null;
            view.Setup(this, entry, AppConst.getSubAppVersion(name), icon);
            view.Refresh(IsInstalled(name));
            _tiles.Add(view);
        }

        // One row, centred; a row wider than the page shrinks to fit.
        var count = _tiles.Count;
        var total = (count * tileWidth) + (Math.Max(0, count - 1) * spacing);
        var available = row.Rect.Width;
        var scale = total > available && total > 0 ? available / total : 1f;
        for (var i = 0; i < count; i++)
        {
            var x = (-total / 2f) + (tileWidth / 2f) + (i * (tileWidth + spacing));
            var rect = _tiles[i].SceneObject.RectTransform!;
            rect.AnchoredPosition = new Vector2(x * scale, 0f);
            rect.LocalScale = new Vector3(scale, scale, 1f);
        }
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
