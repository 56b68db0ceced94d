using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// The Android host activity as a desktop run of the Android branch has it: answers come from
/// <see cref="DesktopHostActivityOptions"/>, the tablet question from the tablet rule on the window size, and
/// what would open a page or show a toast goes to the <see cref="DesktopShell"/> (a log line and its event).
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    private readonly DesktopHostActivityOptions _options;
    private readonly object _context = new();

    /// <summary>Creates the stand-in.</summary>
    public DesktopHostActivity(DesktopHostActivityOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
    }

    /// <inheritdoc />
    public void openApplicationMarket(string url, string marketPackage) => DesktopShell.OpenUrl(url);

    /// <inheritdoc />
    public IReadOnlyList<InstalledApp> getAllApp() => [.. _options.InstalledApps.Select(p => new InstalledApp(p))];

    /// <inheritdoc />
    public void goNetworkSetting() => Log.Info("DesktopHostActivity>> the network settings would open here");

    /// <inheritdoc />
    public void jumpToNoti() => Log.Info("DesktopHostActivity>> the notification settings would open here");

    /// <inheritdoc />
    public bool getNoti() => _options.NotificationsEnabled;

    /// <inheritdoc />
    public bool isTablet() => _options.Tablet ?? ExtraToolManager.IsAndroidTablet();

    /// <inheritdoc />
    public void popAlertDialog(string message) => DesktopShell.ShowToast(message, ToastLength.LENGTH_LONG);

    /// <inheritdoc />
    public void goToAppStore(string marketPackage) => DesktopShell.OpenUrl("market://details?id=" + Application.Identifier);

    /// <inheritdoc />
    public void openUrlInAPP(string url) => DesktopShell.OpenUrl(url);

    /// <inheritdoc />
    public long GetFreeDiskSpace()
    {
        if (_options.FreeDiskMegabytes is { } configured)
        {
            return configured;
        }

        try
        {
            return new DriveInfo(Path.GetFullPath(Application.PersistentDataPath)).AvailableFreeSpace / (1024 * 1024);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning("DesktopHostActivity>> the free space of the persistent root is unknown (" + ex.Message + ")");
            return 0;
        }
    }

    /// <inheritdoc />
    public void checkUpdate()
    {
        // The native side answers later, by a message to the scene object "SDKManager".
        var answer = _options.UpdateAvailable ? "true" : "false";
        MainThread.Post(() => SceneObject.Find("SDKManager")?.SendMessage("OnNeedUpgradeVersion", answer));
    }

    /// <inheritdoc />
    public bool getUpdateStatus() => _options.UpdateAvailable;

    /// <inheritdoc />
    public void quitGame() => Application.Quit();

    /// <inheritdoc />
    public object getApplicationContext() => _context;

    /// <inheritdoc />
    public void runOnUiThread(Action action) => MainThread.Post(action);

    /// <inheritdoc />
    public IToast makeText(object context, string text, ToastLength duration) => new Toast(text, duration);

    /// <inheritdoc />
    public INotificationStatusChecker NewNotificationStatusChecker() => new NotificationStatus(this);

    /// <inheritdoc />
    public void openURL(string url) => DesktopShell.OpenUrl(url);

    private sealed class Toast(string text, ToastLength duration) : IToast
    {
        public void show() => DesktopShell.ShowToast(text, duration);
    }

    private sealed class NotificationStatus(DesktopHostActivity activity) : INotificationStatusChecker
    {
        public bool areNotificationsEnabled() => activity.getNoti();

        public bool toNotificationSetting()
        {
            activity.jumpToNoti();
            return true;
        }

        public void Dispose()
        {
        }
    }
}
