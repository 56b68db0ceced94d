/*
 * Checks which platform calls and answers InterfaceManager produces, on Android and elsewhere, by
 * recording what reaches a fake host activity. The constructor registers a provider for that fake;
 * a test then configures a platform through _root, calls the static methods and compares their
 * answers or the recorded calls. Run turns an operation name into a call, so the Android theory
 * and the sweep over the other platforms share the names in AndroidCalls. Quitting on the desktop
 * is checked in a child process, because it ends the application it runs in.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Native;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Native;

public sealed class InterfaceManagerTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();
    /// <summary>
    /// These values are the opposite of the fixed answers expected off Android (tablet true,
    /// notifications false, update false, disk space 100), so an answer from the wrong source fails
    /// its assertion.
    /// </summary>
    private readonly RecordingHostActivity _activity = new() { Tablet = false, NotificationsEnabled = true, UpdateFound = true, FreeDiskSpace = 37 };

    /// <summary>
    /// Registers a delegate rather than the activity itself, which lets a later test swap in a
    /// provider that returns null.
    /// </summary>
    public InterfaceManagerTests() => ContextServices.Use<Func<IHostActivity?>>(() => _activity);

    public void Dispose()
    {
        _root.Dispose();
    }

    /// <summary>
    /// Pairs each operation with the exact calls it must cause. An empty array means that the
    /// operation must leave the activity alone even on Android. Run doesn't pass
    /// com.android.vending, so that argument has to be added by InterfaceManager.
    /// </summary>
    public static TheoryData<string, string[]> AndroidCalls => new()
    {
        { "openApplicationMarket", ["openApplicationMarket(market://details?id=com.x, com.android.vending)"] },
        { "popAlertDialog", ["popAlertDialog(No network)"] },
        { "goToNotificationSettings", ["jumpToNoti()"] },
        { "goToAppStore", ["goToAppStore(com.android.vending)"] },
        { "goNetworkSetting", ["goNetworkSetting()"] },
        { "openUrlInAPP", ["openUrlInAPP(https://example.org/privacy)"] },
        { "checkVersion", ["checkUpdate()"] },
        { "QuitGame", ["quitGame()"] },
        { "switchNotificationStatus", [] },
        { "registerNotification", [] },
        { "autoRateUs", [] },
        { "showAppOverlay", [] },
        { "showAppClip", [] },
        { "closeAppClip", [] },
    };

    [Theory]
    [MemberData(nameof(AndroidCalls))]
    public void OnAndroid_EachOperation_MakesItsHostActivityCall(string operation, string[] expected)
    {
        _root.Configure(RuntimePlatform.Android);

        Run(operation);

        // Compares the whole sequence, so an extra call or a different argument fails just as a
        // missing call does.
        Assert.Equal(expected, _activity.Calls);
    }

    [Fact]
    public void OnAndroid_AnswersComeFromTheHostActivity()
    {
        _root.Configure(RuntimePlatform.Android);
        _activity.InstalledApps.AddRange([new("com.a"), new("com.b"), new("com.c")]);
        // Starts with an entry to prove that the installed packages are appended and the caller's
        // list isn't cleared.
        var list = new List<string> { "already" };

        InterfaceManager.GetAllAppInstall(list);

        Assert.Equal(["already", "com.a", "com.b", "com.c"], list);
        // Each IsAppInstall fetches the app list again: one fetch for GetAllAppInstall plus two
        // here gives the three getAllApp() calls counted at the end.
        Assert.True(InterfaceManager.IsAppInstall("com.b"));
        // Package names are matched by case, so "com.B" doesn't find the installed "com.b".
        Assert.False(InterfaceManager.IsAppInstall("com.B"));
        Assert.False(InterfaceManager.isTablet());
        Assert.True(InterfaceManager.isSysNotificationEnabled());
        Assert.Equal(37, InterfaceManager.GetFreeDiskSpace());
        Assert.True(InterfaceManager.getUpdateStatus());
        Assert.Equal("gp", InterfaceManager.getAppStoreName());
        Assert.False(InterfaceManager.isInCN());
        Assert.True(InterfaceManager.isUserNotificationEnabled());
        Assert.Equal(0, InterfaceManager.isPopAtt());

        // The list is read anew for every question.
        Assert.Equal(3, _activity.Calls.Count(c => c == "getAllApp()"));
    }

    [Fact]
    public void OnAndroid_MarketLinks_AreLogged()
    {
        _root.Configure(RuntimePlatform.Android);

        InterfaceManager.openApplicationMarket("market://details?id=com.x");

        Assert.Contains("openApplicationMarket:market://details?id=com.x", _root.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Editor)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void Elsewhere_TheFixedAnswersHold_AndTheActivityIsNeverCalled(RuntimePlatform platform)
    {
        _root.Configure(platform);
        // The entry must survive GetAllAppInstall, which adds nothing on these platforms.
        var list = new List<string> { "kept" };

        Assert.True(InterfaceManager.isTablet());
        Assert.False(InterfaceManager.isInCN());
        Assert.Equal("", InterfaceManager.getAppStoreName());
        Assert.False(InterfaceManager.isSysNotificationEnabled());
        Assert.True(InterfaceManager.isUserNotificationEnabled());
        InterfaceManager.GetAllAppInstall(list);
        Assert.Equal(["kept"], list);
        Assert.False(InterfaceManager.IsAppInstall("com.a"));
        Assert.Equal(100, InterfaceManager.GetFreeDiskSpace());
        Assert.False(InterfaceManager.getUpdateStatus());
        Assert.Equal(0, InterfaceManager.isPopAtt());
        // QuitGame is left out because on the desktop it would quit the application inside the
        // test process. The other 13 operations must run without throwing.
        foreach (var operation in AndroidCalls.Select(row => (string)row[0]).Where(o => o != "QuitGame"))
        {
            Run(operation);
        }

        // Checked last, so it covers the direct questions above as well as the operations in the
        // loop.
        Assert.Empty(_activity.Calls);
        Assert.DoesNotContain(_root.LogLines, l => l.Message.StartsWith("openApplicationMarket:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task QuitGame_OnTheDesktop_QuitsTheApplication()
    {
        // The mode selects NativeQuitChild, and the folder becomes the child's only argument, used
        // there for its persistent, shipped and cache roots.
        var (exitCode, output, error) = await ChildProcess.RunAsync(NativeQuitChild.Mode, Path.Combine(_root.Path, "child"));

        // Checked before the output, so a child that failed reports its error stream instead of a
        // puzzling line mismatch.
        Assert.True(exitCode == 0, $"exit {exitCode}: {error}");
        // The order matters: "quitting" comes from the event handler, so the event has to be
        // raised before QuitGame returns and the child prints the flag.
        Assert.Equal(["quitting", "quit requested: True"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Carrier data counts as available but not as wifi; only the local area network sets both. The
    /// two classes must agree on netAvailable.
    /// </summary>
    [Theory]
    [InlineData(InternetReachability.NotReachable, false, false)]
    [InlineData(InternetReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(InternetReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void NetworkState_FollowsReachability(InternetReachability reachability, bool available, bool wifi)
    {
        _root.Configure(RuntimePlatform.Android, reachability);

        Assert.Equal(available, InterfaceManager.netAvailable);
        Assert.Equal(available, ExtraToolManager.netAvailable);
        Assert.Equal(wifi, ExtraToolManager.isWifi);
    }

    [Fact]
    public void OnAndroid_WithoutAHostActivity_TheCallSaysWhatIsMissing()
    {
        _root.Configure(RuntimePlatform.Android);
        // Replaces the constructor's provider, so it has to come before the call under test.
        ContextServices.Use<Func<IHostActivity?>>(() => null);

        var error = Assert.Throws<InvalidOperationException>(() => InterfaceManager.isTablet());

        Assert.Contains("no Android host activity is attached", error.Message, StringComparison.Ordinal);
        // The message must name the provider as well as the problem, so whoever reads it knows
        // what to attach.
        Assert.Contains("ActivityProvider", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Traces two ways of asking. The first internal query creates a checker, and the settings jump
    /// and the last query reuse it. The self-disposable query creates its own, asks once and
    /// releases it, which makes two constructions and one release in seven calls. The list starts
    /// with a construction, so no cached checker may exist when the test begins.
    /// </summary>
    [Fact]
    public void NotificationStatus_CachedCheckerIsMadeOnce_TheSelfDisposableOneIsReleased()
    {
        _root.Configure(RuntimePlatform.Android);

        Assert.True(AndroidNotificationStatus.AreNotificationsEnabledInternal());
        AndroidNotificationStatus.JumpToNotificationSetting();
        Assert.True(AndroidNotificationStatus.AreNotificationsEnabledSelfDisposable());
        // Changed after the checker was cached: the False that follows shows that only the checker
        // is kept, not its answer.
        _activity.NotificationsEnabled = false;
        Assert.False(AndroidNotificationStatus.AreNotificationsEnabledInternal());

        Assert.Equal(
            [
                "new NotificationStatusChecker(activity)",
                "checker.areNotificationsEnabled()",
                "checker.toNotificationSetting()",
                "new NotificationStatusChecker(activity)",
                "checker.areNotificationsEnabled()",
                "checker.release()",
                "checker.areNotificationsEnabled()",
            ],
            _activity.Calls);
    }

    /// <summary>
    /// The arguments here must match the texts expected in AndroidCalls, for example "No network"
    /// in popAlertDialog(No network). A new row in that table needs a case here.
    /// </summary>
    private static void Run(string operation)
    {
        switch (operation)
        {
            case "openApplicationMarket": InterfaceManager.openApplicationMarket("market://details?id=com.x"); break;
            case "popAlertDialog": InterfaceManager.popAlertDialog("No network"); break;
            case "goToNotificationSettings": InterfaceManager.goToNotificationSettings(); break;
            case "goToAppStore": InterfaceManager.goToAppStore(); break;
            case "goNetworkSetting": InterfaceManager.goNetworkSetting(); break;
            case "openUrlInAPP": InterfaceManager.openUrlInAPP("https://example.org/privacy"); break;
            case "checkVersion": InterfaceManager.checkVersion(); break;
            case "QuitGame": InterfaceManager.QuitGame(); break;
            case "switchNotificationStatus": InterfaceManager.switchNotificationStatus(true); break;
            case "registerNotification": InterfaceManager.registerNotification(); break;
            case "autoRateUs": InterfaceManager.autoRateUs(); break;
            case "showAppOverlay": InterfaceManager.showAppOverlay("https://example.org"); break;
            case "showAppClip": InterfaceManager.showAppClip("https://example.org"); break;
            case "closeAppClip": InterfaceManager.closeAppClip(); break;
            // Makes a table row without a case fail loudly instead of passing because nothing was
            // called.
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, "no such operation in the test table");
        }
    }
}
