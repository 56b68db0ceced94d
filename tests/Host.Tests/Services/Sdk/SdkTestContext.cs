using System.Diagnostics;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Settings;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Host.Tests.Services.Native;
using Playhouse.TestKit;
using Playhouse.Tests.Shared;

namespace Playhouse.Host.Tests.Services.Sdk;

/// <summary>
/// What an SDK test runs in: an Android root on a fake clock, a headless loop, a recording host activity and
/// analytics service, and an SDK server the build settings point at; app "org.test.app" version "3.1.0".
/// </summary>
internal sealed class SdkTestContext : IDisposable
{
    public const string DocPath = "/sdk/org.test.app/3.1.0.json";

    public SdkTestContext()
    {
        ContextServices.Use<Func<IHostActivity?>>(() => Activity);
        ContextServices.Use<IAnalyticsService>(Analytics);
        ContextServices.Use<ICrashReportingService>(Analytics);
        AnalyticsManager.analyticsReady = true;
        Application.Identifier = "org.test.app";
        Application.Version = "3.1.0";
        ContextServices.Use(BuildSettings.Current with { SdkConfigUrl = Server.BaseUrl + "/sdk/" });
        Preferences.DeleteAll();
    }

    public ServiceTestRoot Root { get; } = new(RuntimePlatform.Android);

    public HeadlessHost Host { get; } = new(0.05f);

    public RecordingHostActivity Activity { get; } = new() { FreeDiskSpace = 1000 };

    public RecordingAnalyticsService Analytics { get; } = new();

    public TestServer Server { get; } = TestServer.StartAsync().GetAwaiter().GetResult();

    public string SdkDir => Path.Combine(Root.PersistentRoot, "sdk");

    /// <summary>Steps frames until <paramref name="done"/>, letting real time pass for the network; false after the limit.</summary>
    public bool Pump(Func<bool> done, double realSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        Preferences.DeleteAll();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Root.Dispose();
    }
}
