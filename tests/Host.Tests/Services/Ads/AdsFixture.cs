using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Ads;

/// <summary>
/// An ad manager over the test ad network on a headless loop, reporting through a real event catalogue into a
/// recording analytics service, with a recording self-promotion.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public AdsFixture(TestAdNetworkOptions options, bool withFallback = true)
    {
        Root = new ServiceTestRoot(RuntimePlatform.Android);
        Host = new HeadlessHost(0.05f);
        ContextServices.Use<IAnalyticsService>(Analytics);
        ContextServices.Use<ICrashReportingService>(Analytics);
        AnalyticsManager.analyticsReady = true;
        Network = new TestAdNetwork(options with { Seed = 7 });
        Catalog = new AnalyticsCatalog();
        Manager = new ApplovinManager(Network, Catalog.Send, withFallback ? Vitial : null);
        Catalog.receiveReward = () => Manager.receiveReward;
    }

    public ServiceTestRoot Root { get; }

    public HeadlessHost Host { get; }

    public RecordingAnalyticsService Analytics { get; } = new();

    public TestAdNetwork Network { get; }

    public AnalyticsCatalog Catalog { get; }

    public ApplovinManager Manager { get; }

    public RecordingVitial Vitial { get; } = new();

    public List<bool> Answers { get; } = [];

    /// <summary>Event names reaching the analytics service, in order.</summary>
    public List<string> Events => [.. Analytics.Calls.Select(c => c.Name)];

    /// <summary>Initialises the network, adds the entries and loads every unit one second apart, as the SDK does.</summary>
    public void Start(params (string Entry, AdsType Type)[] units)
    {
        Manager.Init();
        Assert.True(Host.RunUntil(() => Manager.isInit, 100));
        foreach (var (entry, type) in units)
        {
            Manager.AddAdsItem(entry, type, AdsStatus.Wait);
        }

        for (var i = 0; i < Manager.adsList.Count; i++)
        {
            Manager.LoadAds(i);
            Host.RunFor(1f);
        }
    }

    public void Show(AdsType type) => Manager.ShowAds(type, Answers.Add);

    public void Dispose()
    {
        Host.Dispose();
        Root.Dispose();
    }

    internal sealed class RecordingVitial : IVitialFallback
    {
        public List<AdsType> Requests { get; } = [];

        public bool Answer { get; set; } = true;

        public void CreateVitialAd(AdsType type, Action<bool> callBack)
        {
            Requests.Add(type);
            callBack(Answer);
        }
    }
}
