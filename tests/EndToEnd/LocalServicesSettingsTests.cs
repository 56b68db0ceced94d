/*
 * Checks how LocalServices rewrites the service addresses in a BuildSettings: Apply moves them to
 * a local base address according to what a root folder holds, and Offline blanks them. Only
 * folders and strings are involved; no server is started.
 */
using Playhouse.Host.Settings;
using Playhouse.Startup;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

public sealed class LocalServicesSettingsTests : IDisposable
{
    /// <summary>
    /// Ends in a slash, so the expected addresses are made by plain joining.
    /// </summary>
    private const string Base = "http://127.0.0.1:5000/";
    private readonly string _root = Directory.CreateTempSubdirectory("ph-services-").FullName;

    /// <summary>
    /// Four different addresses, so one copied into the wrong property would fail the comparison.
    /// </summary>
    private readonly BuildSettings _studio = new()
    {
        SdkConfigUrl = "https://sdk.example/",
        RemoteConfigUrl = "https://rc.example/values.json",
        AnalyticsCollectorUrl = "https://collect.example/",
        AdServerUrl = "https://ads.example/",
    };

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void EachServiceTheRootCarries_IsServedFromIt_TheOthersKeepTheStudiosAddress(bool sdk, bool remote, bool ads)
    {
        if (sdk)
        {
            // An empty folder is enough for this service to count as carried.
            Directory.CreateDirectory(Path.Combine(_root, "sdk"));
        }

        if (remote)
        {
            Directory.CreateDirectory(Path.Combine(_root, "remoteconfig"));
            // The expected address names this file, not just its folder.
            File.WriteAllText(Path.Combine(_root, "remoteconfig", "remoteconfig.json"), "{}");
        }

        if (ads)
        {
            Directory.CreateDirectory(Path.Combine(_root, "ads"));
        }

        var settings = LocalServices.Apply(_studio, _root, Base);

        // With only sdk true, this becomes Base + "sdk" while the remote config and ad addresses
        // stay as in _studio.
        Assert.Equal(sdk ? Base + "sdk" : _studio.SdkConfigUrl, settings.SdkConfigUrl);
        Assert.Equal(remote ? Base + "remoteconfig/remoteconfig.json" : _studio.RemoteConfigUrl, settings.RemoteConfigUrl);
        Assert.Equal(ads ? Base + "ads/" : _studio.AdServerUrl, settings.AdServerUrl);
        // Expected in all four rows, though no analytics folder is ever created.
        Assert.Equal(Base + "analytics/collect", settings.AnalyticsCollectorUrl);
    }

    [Fact]
    public void Offline_EmptiesEveryServiceAddress_AndKeepsTheRest()
    {
        // The privacy policy address is the control: it is set here so the test can see it
        // survive.
        var settings = LocalServices.Offline(_studio with { PrivacyPolicyUrl = "https://p.example/" });

        Assert.Equal(
            (string.Empty, string.Empty, string.Empty, string.Empty, "https://p.example/"),
            (settings.SdkConfigUrl, settings.RemoteConfigUrl, settings.AnalyticsCollectorUrl, settings.AdServerUrl, settings.PrivacyPolicyUrl));
    }
}
