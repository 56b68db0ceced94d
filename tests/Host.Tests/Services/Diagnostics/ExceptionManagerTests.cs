/*
 * Checks when ExceptionManager listens to the log and that destroying it ends the subscription.
 * Whether it subscribes depends on the configured platform and the static AppConst.DebugMode, so
 * each test sets what it needs before calling Init.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Diagnostics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Diagnostics;

public sealed class ExceptionManagerTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read before the test body changes the static flag, so Dispose can put the old value back for
    /// other tests.
    /// </summary>
    private readonly bool _debugMode = AppConst.DebugMode;

    public void Dispose()
    {
        AppConst.DebugMode = _debugMode;
        _host.Dispose();
        _root.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, true)]
    [InlineData(RuntimePlatform.Desktop, true, true)]
    [InlineData(RuntimePlatform.Android, false, false)]
    [InlineData(RuntimePlatform.Editor, true, false)]
    public void Init_SubscribesToTheLog_OnlyOutsideTheEditorInDebugBuilds(RuntimePlatform platform, bool debugMode, bool subscribed)
    {
        _root.Configure(platform);
        AppConst.DebugMode = debugMode;
        var manager = new SceneObject("SDKManager").AddComponent<ExceptionManager>();

        manager.Init();
        // A repeated Init must leave the subscription state unchanged.
        manager.Init();
        // Logged before the check, so a subscribed manager has to get through an error and a
        // warning.
        Log.Error("something failed");
        Log.Warning("something odd");

        Assert.Equal(subscribed, manager.IsSubscribed);
    }

    [Fact]
    public void Destroy_LeavesTheLog()
    {
        AppConst.DebugMode = true;
        var manager = new SceneObject("SDKManager").AddComponent<ExceptionManager>();
        manager.Init();

        // Destroys at once, so no frame has to run before the check.
        EngineObject.DestroyNow(manager.SceneObject);
        Log.Error("after destroy");

        Assert.False(manager.IsSubscribed);
    }
}
