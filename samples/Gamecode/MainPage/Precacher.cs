using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Launch;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// Fetches the sub-apps that are not on the device yet in the background (<c>BackDownloadSonApp</c>), one after the
/// other, once the main page has settled: no tap for <see cref="settleSeconds"/> and nothing else downloading. Their
/// tiles show it ("Saving for later..."); a download the child asks for takes over at once. A failure ends the
/// pre-caching for this visit of the page and says so in a tip.
/// </summary>
public sealed class Precacher : Behaviour
{
    /// <summary>The page whose sub-apps are fetched.</summary>
    public HomePage? page;

    /// <summary>Seconds without a tap before the background work starts.</summary>
    public float settleSeconds = 8f;

    private float _lastTouch;
    private bool _started;
    private SubAppSlot? _current;
    private List<SubAppSlot> _queue = [];

    /// <summary>Whether pre-caching runs.</summary>
    public bool Running => _current is not null;

    /// <summary>The child did something: the page has not settled yet.</summary>
    public void Touched() => _lastTouch = Time.realtimeSinceStartup;

    /// <summary>Gives the updater back for a download in front of the child; the queue is not taken up again.</summary>
    public void Stop()
    {
        _started = true;
        if (_current is null)
        {
            return;
        }

        var slot = _current;
        _current = null;
        ClearSlots();
        AppUpdateAndDownloader.Instance.BackCancelDownload();
        slot.SetPrecaching(false);
    }

    /// <inheritdoc />
    protected override void OnStart() => Touched();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_started || !page.Exists() || page.IsBusy || Time.realtimeSinceStartup - _lastTouch < settleSeconds)
        {
            return;
        }

        _started = true;
        if (SQLiteExtension.SQLite.Instance.GetValue("mainapp", "mainapptxt", "failed") != "success")
        {
            Log.Info("MainPage>> the content server was not reached at launch; nothing is fetched ahead of use");
            return;
        }

        var missing = page.Slots.Where(s => !HomePage.IsInstalled(s.Entry.Name)).ToList();
        if (missing.Count == 0)
        {
            return;
        }

        _queue = missing;
        _queue = missing;
        var updater = AppUpdateAndDownloader.Instance;
        updater.OnBackProgress = f => _current?.SetProgress(f);
        updater.OnBackComplete = Completed;
        updater.OnBackFail = Failed;
        Log.Info("MainPage>> fetching ahead of use: " + string.Join(", ", missing.Select(s => s.Entry.Name)));
        AppConst.UpdateMode = true;
        Begin(missing[0].Entry.Name);
        updater.BackDownloadSonApp(
            [.. missing.Select(s => new SubAppConfig(s.Entry.Name, s.Version))],
            (int)(DownloadFileEnum.ABFile | DownloadFileEnum.RawFile),
            string.Empty,
            string.Empty);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_current is not null && AppUpdateAndDownloader.IsInited())
        {
            ClearSlots();
        }
    }

    private void Begin(string name)
    {
        _current = page?.Slots.FirstOrDefault(s => s.Entry.Name == name);
        _current?.SetPrecaching(true);
    }

    private void Completed(string name)
    {
        var slot = page?.Slots.FirstOrDefault(s => s.Entry.Name == name);
        Log.Info($"MainPage>> \"{name}\" was fetched ahead of use");
        slot?.SetPrecaching(false);
        slot?.Refresh(HomePage.IsInstalled(name));
        slot?.SetStatus(Localization.Get("mainapp.status.ready"));
        _current = null;

        // The updater goes on with the next sub-app of the queue that is not installed.
        var at = _queue.FindIndex(s => s.Entry.Name == name);
        var next = _queue.Skip(at + 1).FirstOrDefault(s => !HomePage.IsInstalled(s.Entry.Name));
        if (next is not null)
        {
            Begin(next.Entry.Name);
        }
        else
        {
            ClearSlots();
        }
    }

    private void Failed(string name)
    {
        Log.Warning($"MainPage>> fetching \"{name}\" ahead of use failed; the child can still get it with a tap");
        _current?.SetPrecaching(false);
        _current = null;
        ClearSlots();
        page?.tips?.PrecacheFailed(name);
    }

    private static void ClearSlots()
    {
        var updater = AppUpdateAndDownloader.Instance;
        updater.OnBackProgress = null;
        updater.OnBackComplete = null;
        updater.OnBackFail = null;
    }
}
