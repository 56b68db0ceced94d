/*
 * Implements IHostActivity in memory by sending its calls through two Record overloads, one that
 * only appends the text and one that also returns a preset answer. The toasts and checkers it
 * hands out write to the same list through their owner, so a test sees their calls interleaved
 * with the activity's own. Work for the UI thread is queued until a test asks for it, which makes
 * its timing explicit.
 */
using Playhouse.Host.Services.Native;

namespace Playhouse.Host.Tests.Services.Native;

/// <summary>
/// A stand-in for the Android host activity: records every native call as "method(arg, ...)" in order,
/// answers with settable values, and keeps UI-thread work until <see cref="RunUiThread"/> runs it.
/// </summary>
internal sealed class RecordingHostActivity : IHostActivity
{
    private readonly List<string> _calls = [];
    private readonly Queue<Action> _uiThread = new();

    /// <summary>
    /// One object for each recorder; makeText recognises it by reference.
    /// </summary>
    public object Context { get; } = new();

    public bool Tablet { get; set; }

    public bool NotificationsEnabled { get; set; }

    public bool UpdateFound { get; set; }

    public long FreeDiskSpace { get; set; }

    public List<InstalledApp> InstalledApps { get; } = [];

    public int PendingUiWork => _uiThread.Count;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>
    /// Empties the same list that Calls exposes, so a reference taken earlier is emptied too.
    /// Posted UI work stays queued.
    /// </summary>
    public void Clear() => _calls.Clear();

    /// <summary>Runs the work posted to the UI thread, recording that it ran there.</summary>
    public void RunUiThread()
    {
        // Runs until the queue is empty, so work that posts more work is followed up in the same
        // call. The marker precedes each item: two items give two "[ui thread]" entries.
        while (_uiThread.TryDequeue(out var work))
        {
            _calls.Add("[ui thread]");
            work();
        }
    }

    public void openApplicationMarket(string url, string marketPackage) => Record($"openApplicationMarket({url}, {marketPackage})");

    public IReadOnlyList<InstalledApp> getAllApp()
    {
        Record("getAllApp()");
        // Returns a copy, so later changes to InstalledApps don't alter a list already handed out.
        return [.. InstalledApps];
    }

    public void goNetworkSetting() => Record("goNetworkSetting()");

    public void jumpToNoti() => Record("jumpToNoti()");

    public bool getNoti() => Record("getNoti()", NotificationsEnabled);

    public bool isTablet() => Record("isTablet()", Tablet);

    public void popAlertDialog(string message) => Record($"popAlertDialog({message})");

    public void goToAppStore(string marketPackage) => Record($"goToAppStore({marketPackage})");

    public void openUrlInAPP(string url) => Record($"openUrlInAPP({url})");

    public long GetFreeDiskSpace() => Record("GetFreeDiskSpace()", FreeDiskSpace);

    public void checkUpdate() => Record("checkUpdate()");

    public bool getUpdateStatus() => Record("getUpdateStatus()", UpdateFound);

    public void quitGame() => Record("quitGame()");

    public object getApplicationContext() => Record("getApplicationContext()", Context);

    public void runOnUiThread(Action action)
    {
        // Records only the posting; the marker for running it is added by RunUiThread.
        Record("runOnUiThread()");
        _uiThread.Enqueue(action);
    }

    public IToast makeText(object context, string text, ToastLength duration)
    {
        // Writes "context" only for the very object in Context, so passing any other object shows
        // up as "other".
        Record($"makeText({(ReferenceEquals(context, Context) ? "context" : "other")}, {text}, {duration})");
        return new Toast(this);
    }

    public INotificationStatusChecker NewNotificationStatusChecker()
    {
        // Recorded so that tests can count how many checkers were made.
        Record("new NotificationStatusChecker(activity)");
        return new Checker(this);
    }

    public void openURL(string url) => Record($"openURL({url})");

    private void Record(string call) => _calls.Add(call);

    private T Record<T>(string call, T result)
    {
        _calls.Add(call);
        return result;
    }

    private sealed class Toast(RecordingHostActivity owner) : IToast
    {
        public void show() => owner.Record("show()");
    }

    private sealed class Checker(RecordingHostActivity owner) : INotificationStatusChecker
    {
        /// <summary>
        /// Reads the owner's setting at each call, so a change made after the checker was created
        /// is seen.
        /// </summary>
        public bool areNotificationsEnabled() => owner.Record("checker.areNotificationsEnabled()", owner.NotificationsEnabled);

        public bool toNotificationSetting() => owner.Record("checker.toNotificationSetting()", true);

        public void Dispose() => owner.Record("checker.release()");
    }
}
