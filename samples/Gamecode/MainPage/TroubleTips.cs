using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Diagnostics;
using SQLiteExtension;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// Tells in a diagnostics tip (<see cref="EventTipManager"/>) what went wrong where a grown-up can read it: no network
/// or no content server at launch, a failed download, a failed fetch ahead of use. Each kind of trouble is told once
/// per visit of the page; a tap on the tip dismisses it.
/// </summary>
public sealed class TroubleTips : Behaviour
{
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    /// <summary>The tips told on this visit, oldest first.</summary>
    public List<string> Told { get; } = [];

    /// <summary>A download the child asked for failed.</summary>
    public void DownloadFailed(string title) => Tell("download:" + title, Localization.Format("mainapp.tip.downloadFailed", title));

    /// <summary>A fetch ahead of use failed.</summary>
    public void PrecacheFailed(string name) => Tell("precache", Localization.Format("mainapp.tip.precacheFailed", name));

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Application.InternetReachability == InternetReachability.NotReachable)
        {
            Tell("network", Localization.Get("mainapp.tip.noNetwork"));
        }
        else if (SQLite.Instance.GetValue("mainapp", "mainapptxt", "failed") != "success")
        {
            Tell("server", Localization.Get("mainapp.tip.noServer"));
        }
    }

    private void Tell(string kind, string text)
    {
        if (!_told.Add(kind))
        {
            return;
        }

        Told.Add(text);
        Log.Info("MainPage>> tip: " + text);
        if (EventTipManager.Instance is { } tips)
        {
            tips.CreateTip(text);
        }
    }
}
