using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// Calls on the Android host activity. The activity is fetched anew at each call from
/// <see cref="ActivityProvider"/>, the Android backend's current activity. Only the façade
/// <see cref="InterfaceManager"/> decides whether to come here; calling without an activity is an error.
/// </summary>
public static class AndroidHelper
{
    /// <summary>The store app that store links open in.</summary>
    public const string GooglePlayPackage = "com.android.vending";

    /// <summary>
    /// Gives the app's current Android activity: the <c>Func&lt;IHostActivity?&gt;</c> service of the current context,
    /// which the Android backend registers (a test its stand-in); none on other platforms.
    /// </summary>
    public static Func<IHostActivity?>? ActivityProvider => EngineContext.Current.Services.GetService<Func<IHostActivity?>>();

    /// <summary>The current host activity.</summary>
    /// <exception cref="InvalidOperationException">No activity is attached.</exception>
    public static IHostActivity CurrentActivity => ActivityProvider?.Invoke() ?? throw new InvalidOperationException(
        $"AndroidHelper>> no Android host activity is attached (platform {Application.Platform}); " +
        "the Android backend registers the activity service (AndroidHelper.ActivityProvider), and other platforms go through InterfaceManager.");

    /// <summary>Opens the store page for <paramref name="url"/> in the store app <paramref name="marketPackage"/>.</summary>
    public static void openApplicationMarket(string url, string marketPackage) => CurrentActivity.openApplicationMarket(url, marketPackage);

    /// <summary>True when an installed app has the package identifier <paramref name="packageName"/>; reads the whole list anew.</summary>
    public static bool IsAppInstall(string packageName)
    {
        var apps = CurrentActivity.getAllApp();
        for (var i = 0; i < apps.Count; i++)
        {
            if (apps[i].packageName == packageName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Appends the package identifier of every installed app to <paramref name="list"/>, in the activity's order.</summary>
    public static void GetAllAppInstall(List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var apps = CurrentActivity.getAllApp();
        for (var i = 0; i < apps.Count; i++)
        {
            list.Add(apps[i].packageName);
        }
    }

    /// <summary>Opens the system network settings.</summary>
    public static void goNetworkSetting() => CurrentActivity.goNetworkSetting();

    /// <summary>Opens the app's notification settings.</summary>
    public static void goNotificationSetting() => CurrentActivity.jumpToNoti();

    /// <summary>Whether notifications are enabled.</summary>
    public static bool isNotificationEnable() => CurrentActivity.getNoti();

    /// <summary>Whether the device is a tablet.</summary>
    public static bool isTablet() => CurrentActivity.isTablet();

    /// <summary>Shows a native alert with the message and one dismiss button.</summary>
    public static void popAlertDialog(string message) => CurrentActivity.popAlertDialog(message);

    /// <summary>Opens this app's page in the store app <paramref name="marketPackage"/>.</summary>
    public static void goToAppStore(string marketPackage) => CurrentActivity.goToAppStore(marketPackage);

    /// <summary>Shows the web page inside the app.</summary>
    public static void openUrlInAPP(string url) => CurrentActivity.openUrlInAPP(url);

    /// <summary>Free storage in megabytes.</summary>
    public static long GetFreeDiskSpace() => CurrentActivity.GetFreeDiskSpace();

    /// <summary>Starts a store-update check; the answer comes back later as a message to "SDKManager".</summary>
    public static void CheckUpdate() => CurrentActivity.checkUpdate();

    /// <summary>Whether the last update check found an update.</summary>
    public static bool GetUpdateStatus() => CurrentActivity.getUpdateStatus();

    /// <summary>Ends the app.</summary>
    public static void quitGame() => CurrentActivity.quitGame();
}
