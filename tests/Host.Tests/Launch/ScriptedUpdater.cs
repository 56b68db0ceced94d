using Playhouse.Host.Launch;
using SQLiteExtension;

namespace Playhouse.Host.Tests.Launch;

/// <summary>
/// A content updater that keeps the launch's contract to the letter and lets the test decide when and how each
/// operation ends: extraction at once or later, each update pass current, fetched or failed (with or without
/// the file list), and a cancel after which nothing more is reported.
/// </summary>
internal sealed class ScriptedUpdater : IContentUpdater
{
    private readonly List<string> _calls = [];

    public Action<float>? OnProgress { get; set; }

    public Action<string>? OnComplete { get; set; }

    public Action<string>? OnFail { get; set; }

    public Action? OnNoUpdate { get; set; }

    /// <summary>When true (the shipped content of this version was prepared before) InitGame completes before it returns.</summary>
    public bool InitGameAtOnce { get; set; } = true;

    /// <summary>Runs inside InitSubApp, e.g. to let time pass while packages are extracted.</summary>
    public Action? DuringSubApps { get; set; }

    public IReadOnlyList<string> Calls => _calls;

    public int UpdatePasses => _calls.Count(c => c.StartsWith("UpdateGame", StringComparison.Ordinal));

    /// <summary>True while an update pass runs (not yet ended, not cancelled).</summary>
    public bool Updating { get; private set; }

    public bool SubAppsRunning { get; private set; }

    public void InitGame()
    {
        _calls.Add("InitGame");
        if (InitGameAtOnce)
        {
            OnComplete?.Invoke("mainapp");
        }
    }

    /// <summary>Ends a deferred InitGame.</summary>
    public void FinishInitGame() => OnComplete?.Invoke("mainapp");

    public void InitSubApp()
    {
        _calls.Add("InitSubApp");
        SubAppsRunning = true;
        DuringSubApps?.Invoke();
    }

    /// <summary>The shipped packages are handled: progress rises to 1, then "AllSubApp".</summary>
    public void FinishSubApps()
    {
        if (!SubAppsRunning)
        {
            throw new InvalidOperationException("InitSubApp was not called.");
        }

        SubAppsRunning = false;
        OnProgress?.Invoke(0.5f);
        OnProgress?.Invoke(1f);
        OnComplete?.Invoke("AllSubApp");
    }

    public void UpdateGame(string app, int version)
    {
        _calls.Add($"UpdateGame({app},{version})");
        Updating = true;
    }

    public void CancelDownload()
    {
        _calls.Add("CancelDownload");
        Updating = false;
    }

    /// <summary>The server's file list was (or was not) fetched, as the update records it in the store (a failing store is passed over, as the real one does).</summary>
    public void ListFetched(bool fetched = true)
    {
        try
        {
            SQLite.Instance.SetValue("mainapp", "mainapptxt", fetched ? "success" : "failed");
        }
        catch (SQLiteException)
        {
        }
    }

    /// <summary>The pass found nothing to fetch. False when no pass runs (ended or cancelled): then nothing is reported.</summary>
    public bool NoUpdate()
    {
        if (!End())
        {
            return false;
        }

        ListFetched();
        OnNoUpdate?.Invoke();
        return true;
    }

    /// <summary>The pass fetched and installed files.</summary>
    public bool Fetched()
    {
        if (!End())
        {
            return false;
        }

        ListFetched();
        OnProgress?.Invoke(0.5f);
        OnProgress?.Invoke(1f);
        OnComplete?.Invoke("mainapp");
        return true;
    }

    /// <summary>The pass failed: no server answered or the list was not fetched (<paramref name="listFetched"/> false), or a file failed.</summary>
    public bool Fail(bool listFetched)
    {
        if (!End())
        {
            return false;
        }

        ListFetched(listFetched);
        OnFail?.Invoke("mainapp");
        OnComplete?.Invoke("mainapp");
        return true;
    }

    private bool End()
    {
        if (!Updating)
        {
            return false;
        }

        Updating = false;
        return true;
    }
}
