namespace Playhouse.Host.Services.Native;

/// <summary>
/// The Android host activity and the few Android classes reached through it. Member names are the native
/// method names. Every call is synchronous for the caller; only <see cref="runOnUiThread"/> moves work to
/// the Android UI thread.
/// </summary>
public interface IHostActivity
{
    /// <summary>"openApplicationMarket": opens the store page for <paramref name="url"/> in the store app <paramref name="marketPackage"/>.</summary>
    void openApplicationMarket(string url, string marketPackage);

    /// <summary>"getAllApp": the apps installed on the device.</summary>
    IReadOnlyList<InstalledApp> getAllApp();

    /// <summary>"goNetworkSetting": opens the system network settings.</summary>
    void goNetworkSetting();

    /// <summary>"jumpToNoti": opens the app's notification settings.</summary>
    void jumpToNoti();

    /// <summary>"getNoti": whether notifications are enabled.</summary>
    bool getNoti();

    /// <summary>"isTablet": whether the device is a tablet.</summary>
    bool isTablet();

    /// <summary>"popAlertDialog": a native alert with the message and one dismiss button.</summary>
    void popAlertDialog(string message);

    /// <summary>"goToAppStore": opens this app's page in the store app <paramref name="marketPackage"/>.</summary>
    void goToAppStore(string marketPackage);

    /// <summary>"openUrlInAPP": shows the web page inside the app.</summary>
    void openUrlInAPP(string url);

    /// <summary>"GetFreeDiskSpace": free storage, in megabytes.</summary>
    long GetFreeDiskSpace();

    /// <summary>
    /// "checkUpdate": starts a store-update check; the answer arrives later as the message
    /// "OnNeedUpgradeVersion" to the scene object "SDKManager", with "true" when an update is needed.
    /// </summary>
    void checkUpdate();

    /// <summary>"getUpdateStatus": whether the last update check found an update.</summary>
    bool getUpdateStatus();

    /// <summary>"quitGame": ends the app.</summary>
    void quitGame();

    /// <summary>"getApplicationContext": the application context toasts are made with.</summary>
    object getApplicationContext();

    /// <summary>"runOnUiThread": runs <paramref name="action"/> on the Android UI thread.</summary>
    void runOnUiThread(Action action);

    /// <summary>"android.widget.Toast" static "makeText": a toast of <paramref name="text"/>, not yet shown.</summary>
    IToast makeText(object context, string text, ToastLength duration);

    /// <summary>A new "tarvo.glade.games.NotificationStatusChecker" made with this activity.</summary>
    INotificationStatusChecker NewNotificationStatusChecker();

    /// <summary>Hands a URL to the system (a view intent), as the engine's URL opening does on Android.</summary>
    void openURL(string url);
}
