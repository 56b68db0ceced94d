/*
 * Runs the Android code paths on a desktop by giving the host services a DesktopHostActivity. Each
 * test that needs the activity first sets the platform to Android, then calls Attach, and only
 * then asks ExtraToolManager, InterfaceManager or SDKManager. The answers come from
 * DesktopHostActivityOptions, either its defaults or values parsed from environment-style
 * settings.
 */
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Native;

/// <summary>The Android branch on the desktop: the façade reaches a stand-in of the host activity.</summary>
public sealed class DesktopHostActivityTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _root.Dispose();
    }

    [Theory]
    [InlineData(1200, 1920, true)]
    [InlineData(1600, 2560, true)]
    [InlineData(1920, 1200, false)]
    [InlineData(1280, 720, false)]
    public void IsTablet_FollowsTheTabletRuleOnTheWindowSize(int width, int height, bool tablet)
    {
        _root.Configure(RuntimePlatform.Android);
        // With default options nothing overrides the answer, so the window size decides: 1200 by
        // 1920 counts as a tablet, the same size turned to 1920 by 1200 does not.
        Attach(new DesktopHostActivityOptions());
        Screen.SetSize(width, height);

        Assert.Equal(tablet, ExtraToolManager.IsAndroidTablet());
        Assert.Equal(tablet, InterfaceManager.isTablet());
    }

    [Fact]
    public void Answers_ComeFromTheSettings_AndTheStoreCheckAnswersTheSdkManagerLater()
    {
        _root.Configure(RuntimePlatform.Android);
        var env = new Dictionary<string, string>
        {
            ["PLAYHOUSE_ANDROID_INSTALLED_APPS"] = "app.one, app.two",
            ["PLAYHOUSE_ANDROID_TABLET"] = "1",
            ["PLAYHOUSE_ANDROID_NOTIFICATIONS"] = "false",
            ["PLAYHOUSE_ANDROID_UPDATE"] = "true",
            ["PLAYHOUSE_ANDROID_FREE_MB"] = "42",
        };
        // The lookup returns null for a key that is not in the dictionary, just like an unset
        // variable.
        Attach(DesktopHostActivityOptions.FromEnvironment(env.GetValueOrDefault));
        // Not a tablet size by the rule above, so a true answer below can only come from the
        // setting.
        Screen.SetSize(1280, 720);

        var installed = new List<string>();
        InterfaceManager.GetAllAppInstall(installed);
        Assert.Equal(["app.one", "app.two"], installed);
        Assert.True(InterfaceManager.IsAppInstall("app.two"));
        Assert.True(InterfaceManager.isTablet());
        Assert.False(InterfaceManager.isSysNotificationEnabled());
        Assert.Equal(42, InterfaceManager.GetFreeDiskSpace());

        bool? answer = null;
        SDKManager.Instance.CheckVersion(a => answer = a);
        // Still null right after the call: the answer arrives while the host steps, not inside
        // CheckVersion.
        Assert.Null(answer);
        _host.Step(2);
        Assert.True(answer);
    }

    [Theory]
    [InlineData("PLAYHOUSE_ANDROID_TABLET", "maybe")]
    [InlineData("PLAYHOUSE_ANDROID_FREE_MB", "lots")]
    public void ASettingThatDoesNotParse_IsReportedByName_AndTheDefaultIsUsed(string name, string text)
    {
        var options = DesktopHostActivityOptions.FromEnvironment(k => k == name ? text : null);

        // Both options are compared in both cases, so a bad value must not disturb the other
        // setting either.
        Assert.Equal(new DesktopHostActivityOptions().Tablet, options.Tablet);
        Assert.Equal(new DesktopHostActivityOptions().FreeDiskMegabytes, options.FreeDiskMegabytes);
        Assert.Contains(_root.Messages(LogLevel.Error), m => m.Contains(name, StringComparison.Ordinal) && m.Contains("\"" + text + "\"", StringComparison.Ordinal));
    }

    private static void Attach(DesktopHostActivityOptions options)
    {
        var activity = new DesktopHostActivity(options);
        // Registers a function rather than the activity itself; it returns the same instance on
        // each call.
        ContextServices.Use<Func<IHostActivity?>>(() => activity);
    }
}
