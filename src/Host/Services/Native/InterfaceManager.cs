using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// The platform-neutral native bridge the rest of the system calls. On Android each operation goes to the
/// host activity through <see cref="AndroidHelper"/>; on every other platform (editor, desktop, iOS) it
/// answers with the fixed values documented per operation.
/// </summary>
public static class InterfaceManager
{
    private static bool IsAndroid => Application.Platform == RuntimePlatform.Android;

    /// <summary>True when the device has some network reachability.</summary>
    public static bool netAvailable => Application.InternetReachability != InternetReachability.NotReachable;

    /// <summary>Android: logs and opens the store page for <paramref name="url"/> in Google Play. Elsewhere: nothing.</summary>
    public static void openApplicationMarket(string url)
    {
        if (IsAndroid)
        {
            Log.Info("openApplicationMarket:" + url);
            AndroidHelper.openApplicationMarket(url, AndroidHelper.GooglePlayPackage);
        }
    }

    /// <summary>Android: the activity's answer. Elsewhere: true, so the tablet layouts are used.</summary>
    public static bool isTablet() => !IsAndroid || AndroidHelper.isTablet();

    /// <summary>
    /// On the desktop, answers <see cref="isInCN"/> as a device in the China region would (the executable's
    /// "--region cn"), so that the region's launch steps can be seen and tested there. Android and iOS ignore it.
    /// </summary>
    public static bool DesktopInChina
    {
        get => DesktopInChinaOfContext.Value;
        set => DesktopInChinaOfContext.Value = value;
    }

    private static readonly ContextLocal<bool> DesktopInChinaOfContext = new();

    /// <summary>Whether the app runs in mainland China's market: false, except on a desktop told so by <see cref="DesktopInChina"/>.</summary>
    public static bool isInCN() => DesktopInChina && (Application.Platform is RuntimePlatform.Desktop or RuntimePlatform.Editor);

    /// <summary>Asks the platform to prompt for a rating on its own: nothing, everywhere.</summary>
    public static void autoRateUs()
    {
    }

    /// <summary>"gp" on Android, empty elsewhere.</summary>
    public static string getAppStoreName() => IsAndroid ? "gp" : string.Empty;

    /// <summary>Android: a native alert with the message. Elsewhere: nothing.</summary>
    public static void popAlertDialog(string message)
    {
        if (IsAndroid)
        {
            AndroidHelper.popAlertDialog(message);
        }
    }

    /// <summary>Switches the app's own notifications: nothing, everywhere.</summary>
    public static void switchNotificationStatus(bool enabled) => _ = enabled;

    /// <summary>Registers for notifications: nothing, everywhere.</summary>
    public static void registerNotification()
    {
    }

    /// <summary>Android: opens the app's notification settings. Elsewhere: nothing.</summary>
    public static void goToNotificationSettings()
    {
        if (IsAndroid)
        {
            AndroidHelper.goNotificationSetting();
        }
    }

    /// <summary>Android: whether the system lets the app notify. Elsewhere: false.</summary>
    public static bool isSysNotificationEnabled() => IsAndroid && AndroidHelper.isNotificationEnable();

    /// <summary>Whether the player wants notifications: true, everywhere.</summary>
    public static bool isUserNotificationEnabled() => true;

    /// <summary>Android: appends every installed app's package identifier to <paramref name="list"/>. Elsewhere: the list stays as it is.</summary>
    public static void GetAllAppInstall(List<string> list)
    {
        if (IsAndroid)
        {
            AndroidHelper.GetAllAppInstall(list);
        }
    }

    /// <summary>Android: whether the app <paramref name="packagename"/> is installed. Elsewhere: false.</summary>
    public static bool IsAppInstall(string packagename) => IsAndroid && AndroidHelper.IsAppInstall(packagename);

    /// <summary>Android: opens this app's page in Google Play. Elsewhere: nothing.</summary>
    public static void goToAppStore()
    {
        if (IsAndroid)
        {
            AndroidHelper.goToAppStore(AndroidHelper.GooglePlayPackage);
        }
    }

    /// <summary>Android: opens the system network settings. Elsewhere: nothing.</summary>
    public static void goNetworkSetting()
    {
        if (IsAndroid)
        {
            AndroidHelper.goNetworkSetting();
        }
    }

    /// <summary>Android: shows the web page inside the app. Desktop and editor: hands it to the desktop shell. iOS: nothing.</summary>
    public static void openUrlInAPP(string url)
    {
        if (IsAndroid)
        {
            AndroidHelper.openUrlInAPP(url);
        }
        else if (Application.Platform is RuntimePlatform.Desktop or RuntimePlatform.Editor)
        {
            DesktopShell.OpenUrl(url);
        }
    }

    /// <summary>Android: free storage in megabytes. Elsewhere: 100.</summary>
    public static long GetFreeDiskSpace() => IsAndroid ? AndroidHelper.GetFreeDiskSpace() : 100;

    /// <summary>Android: starts a store-update check. Elsewhere: nothing.</summary>
    public static void checkVersion()
    {
        if (IsAndroid)
        {
            AndroidHelper.CheckUpdate();
        }
    }

    /// <summary>Android: whether the last update check found an update. Elsewhere: false.</summary>
    public static bool getUpdateStatus() => IsAndroid && AndroidHelper.GetUpdateStatus();

    /// <summary>A store overlay of the other mobile platform: nothing here.</summary>
    public static void showAppOverlay(string url) => _ = url;

    /// <summary>A store clip of the other mobile platform: nothing here.</summary>
    public static void showAppClip(string url) => _ = url;

    /// <summary>Closes a store clip of the other mobile platform: nothing here.</summary>
    public static void closeAppClip()
    {
    }

    /// <summary>Whether to show a tracking-permission prompt: 0, everywhere (Android has none).</summary>
    public static int isPopAtt() => 0;

    /// <summary>Android: asks the host activity to end the app. Elsewhere: quits the application.</summary>
    public static void QuitGame()
    {
        if (IsAndroid)
        {
            AndroidHelper.quitGame();
        }
        else
        {
            Application.Quit();
        }
    }
}
