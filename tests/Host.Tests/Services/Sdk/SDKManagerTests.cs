using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Diagnostics;
using Playhouse.Host.Services.RemoteConfig;
using Playhouse.Host.Services.Sdk;
using Xunit;

namespace Playhouse.Host.Tests.Services.Sdk;

public sealed class SDKManagerTests : IDisposable
{
    private readonly ServiceTestRoot _root = new(RuntimePlatform.Android);
    private readonly HeadlessHost _host = new(0.05f);

    public void Dispose()
    {
        _host.Dispose();
        _root.Dispose();
    }

    [Fact]
    public void Instance_LivesOnItsOwnKeptObject_WithTheExceptionReporter()
    {
        var sdk = SDKManager.Instance;

        Assert.Equal("SDKManager", sdk.SceneObject.Name);
        Assert.Same(sdk.SceneObject.GetComponent<ExceptionManager>(), sdk.exception);
        Assert.Same(sdk, SDKManager.Instance);

        var second = new SceneObject("another").AddComponent<SDKManager>();
        _host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(sdk, SDKManager.Instance);
    }

    [Fact]
    public void Init_InitialisesTheRemoteConfigurationAfterASecond_AndFetchesHalfASecondLater_Once()
    {
        var service = new CountingService();
        var sdk = SDKManager.Instance;
        sdk.remoteConfig = new RemoteConfigManager(service);

        sdk.Init();
        sdk.Init();
        _host.RunFor(0.95f);
        Assert.Equal((0, 0, false), (service.Defaults, service.Fetches, sdk.remoteInit));

        _host.RunFor(0.1f);
        Assert.Equal((1, 0, false), (service.Defaults, service.Fetches, sdk.remoteInit));

        _host.RunFor(0.5f);
        Assert.Equal((1, 1, true), (service.Defaults, service.Fetches, sdk.remoteInit));
        Assert.True(sdk.isInit);

        _host.RunFor(3f);
        Assert.Equal((1, 1), (service.Defaults, service.Fetches));
    }

    private sealed class CountingService : IRemoteConfigService
    {
        public int Defaults { get; private set; }

        public int Fetches { get; private set; }

        public RemoteConfigInfo Info => new(LastFetchStatus.Pending, DateTime.UnixEpoch);

        public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => Defaults++;

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Fetches++;
            return Task.CompletedTask;
        }

        public Task<bool> ActivateAsync() => Task.FromResult(false);

        public string GetValue(string key) => "";
    }
}
