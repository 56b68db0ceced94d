using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Diagnostics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Diagnostics;

public sealed class ExceptionManagerTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        ExceptionManager.Settings = DefaultLaunchSettings.Instance;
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
        ExceptionManager.Settings = new Settings(debugMode);
        var manager = new SceneObject("SDKManager").AddComponent<ExceptionManager>();

        manager.Init();
        manager.Init();
        Log.Error("something failed");

        Assert.Equal(subscribed, manager.IsSubscribed);
    }

    [Fact]
    public void DefaultSettings_AreATestBuild_SoTheHookIsOn()
    {
        var manager = new SceneObject("SDKManager").AddComponent<ExceptionManager>();

        manager.Init();

        Assert.True(manager.IsSubscribed);
    }

    [Fact]
    public void Destroy_LeavesTheLog_AndErrorsAfterwardsReachNothing()
    {
        var settings = new Settings(debugMode: true);
        ExceptionManager.Settings = settings;
        var manager = new SceneObject("SDKManager").AddComponent<ExceptionManager>();
        manager.Init();
        Log.Warning("not an error");
        Log.Error("an error");
        var readWhileSubscribed = settings.Reads;

        EngineObject.DestroyNow(manager.SceneObject);
        Log.Error("after destroy");

        Assert.False(manager.IsSubscribed);
        Assert.Equal(settings.Reads, readWhileSubscribed);

        // Init read DebugMode once; the one error read both values once more; the warning read nothing.
        Assert.Equal(3, readWhileSubscribed);
    }

    private sealed class Settings(bool debugMode) : ILaunchSettings
    {
        public int Reads { get; private set; }

        public bool DebugMode
        {
            get
            {
                Reads++;
                return debugMode;
            }
        }

        public int eventLevel
        {
            get
            {
                Reads++;
                return 0;
            }
        }
    }
}
