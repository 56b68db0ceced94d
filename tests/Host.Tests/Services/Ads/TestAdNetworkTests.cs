/*
 * Drives the test ad network, its built-in pictures and its options through AdsFixture, which
 * supplies the ads manager, the loop and the recorded analytics calls. Loads finish only while the
 * host loop is stepped, so tests start a load, step or run the host, and then read statuses,
 * callbacks or the overlay. Option tests need no fixture: they hand FromSettings a build settings
 * object and a lookup function that stands for the environment.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Settings;
using Xunit;

namespace Playhouse.Host.Tests.Services.Ads;

public sealed class TestAdNetworkTests
{
    /// <summary>
    /// Only i1.png is written to the server folder, so the interstitial i1 loads while the rewarded
    /// r9 has no file and must fail. The ad ids seen by the manager, and so the file names, lack
    /// the "admob-" prefix given to Start.
    /// </summary>
    [Fact]
    public void Creative_ComesFromTheServer_AndAMissingOneFailsTheLoad()
    {
        using var ads = new AdsFixture(new TestAdNetworkOptions { LoadSeconds = 0.1f });
        var server = Path.Combine(ads.Root.Path, "creatives");
        Directory.CreateDirectory(server);
        var picture = new Texture2D(4, 2);
        picture.SetPixels32(Enumerable.Repeat(new Color32(250, 10, 20), 8).ToArray());
        File.WriteAllBytes(Path.Combine(server, "i1.png"), picture.EncodeToPng());
        // The folder lies under the fixture's root, whose path is known only once the fixture
        // exists, so the server is set here rather than in the constructor. It must be set before
        // Start, which begins the loads.
        ads.Network.Options = ads.Network.Options with { CreativeServerUrl = server };

        ads.Start(("admob-i1", AdsType.INTERSTITIAL), ("admob-r9", AdsType.REWARDED));

        // The files are read on the thread pool; give the completions real time to come back.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a load that never completes into a failed status assertion below
        // instead of an endless loop.
        while (ads.Manager.adsList.Any(a => a.status == AdsStatus.Wait) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            ads.Host.Step();
        }

        Assert.Equal(AdsStatus.Fail, ads.Manager.FindAdsById("r9")!.status);
        Assert.Contains(ads.Analytics.Calls, c => c.Name == "reward_ads_loaded_failed" && c.Parameters.Any(p => p.Value.Contains("r9.png could not be fetched", StringComparison.Ordinal)));

        ads.Show(AdsType.INTERSTITIAL);
        var image = ads.Network.Overlay!.CreativeButton!.SceneObject.GetComponent<Playhouse.Engine.UI.Image>()!;
        // A 4 by 2 size and the exact colour show that the overlay draws the served file; PNG is
        // lossless, so the colour can be compared for equality.
        Assert.Equal((4, 2), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Assert.Equal(new Color32(250, 10, 20), image.Sprite.Texture.GetPixel(1, 1));
    }

    [Fact]
    public void BuiltInCreative_IsDrawn_AndTheCloseGlyphIsTransparentAroundItsDisc()
    {
        var creative = TestAdPictures.Creative();
        Assert.Equal(new Color32(255, 255, 255), creative.GetPixel(256, 256));
        // Opposite corners differ, so a flat fill with a white middle would not pass.
        Assert.NotEqual(creative.GetPixel(0, 0), creative.GetPixel(511, 511));

        var close = TestAdPictures.Close();
        Assert.Equal(0, close.GetPixel(0, 0).A);
        Assert.Equal(new Color32(255, 255, 255), close.GetPixel(31, 31));
    }

    /// <summary>
    /// The failing units are split at commas, trimmed, and emptied of blank entries: " a , b,,"
    /// gives "a" and "b".
    /// </summary>
    [Fact]
    public void Options_ReadTheBuildsServerAndTheEnvironmentOverrides()
    {
        var env = new Dictionary<string, string>
        {
            ["PLAYHOUSE_AD_FILL_RATE"] = "0.25",
            ["PLAYHOUSE_AD_FAILING_UNITS"] = " a , b,,",
            ["PLAYHOUSE_AD_FAIL_SHOWS"] = "true",
        };

        var options = TestAdNetworkOptions.FromSettings(new BuildSettings { AdServerUrl = "http://ads.test" }, env.GetValueOrDefault);

        Assert.Equal(("http://ads.test", 0.25, true), (options.CreativeServerUrl, options.FillRate, options.FailShows));
        Assert.Equal(["a", "b"], options.FailingUnits);

        // A lookup that returns null means the variable is not set, which leaves full fill, no
        // failing shows and an empty server URL.
        var defaults = TestAdNetworkOptions.FromSettings(new BuildSettings(), _ => null);
        Assert.Equal((string.Empty, 1.0, false), (defaults.CreativeServerUrl, defaults.FillRate, defaults.FailShows));
    }

    /// <summary>
    /// The fill rate must lie from 0 to 1. NaN is a case of its own because it parses as a double,
    /// yet every ordered comparison with it is false, so a check for "below 0 or above 1" alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("PLAYHOUSE_AD_FILL_RATE", "1.5")]
    [InlineData("PLAYHOUSE_AD_FILL_RATE", "-0.1")]
    [InlineData("PLAYHOUSE_AD_FILL_RATE", "half")]
    [InlineData("PLAYHOUSE_AD_FILL_RATE", "NaN")]
    [InlineData("PLAYHOUSE_AD_FAIL_SHOWS", "sometimes")]
    public void Options_ASettingThatDoesNotParse_IsReportedByName_AndTheDefaultIsUsed(string name, string text)
    {
        var errors = new List<string>();
        void OnLogged(Playhouse.Engine.Platform.LogLevel level, string message)
        {
            if (level == Playhouse.Engine.Platform.LogLevel.Error)
            {
                // The log event is static and may be raised from another thread, while List is not
                // safe for concurrent adds.
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        }

        Playhouse.Engine.Platform.Log.MessageLogged += OnLogged;
        try
        {
            // Just the variable under test gets a value, so the other option also has to come out
            // at its default.
            var options = TestAdNetworkOptions.FromSettings(new BuildSettings(), k => k == name ? text : null);

            Assert.Equal((1.0, false), (options.FillRate, options.FailShows));
            Assert.Contains(errors, m => m.Contains(name, StringComparison.Ordinal) && m.Contains("\"" + text + "\"", StringComparison.Ordinal));
        }
        finally
        {
            // The event outlives the test; without this the handler would stay subscribed and keep
            // collecting errors from later tests.
            Playhouse.Engine.Platform.Log.MessageLogged -= OnLogged;
        }
    }

    [Fact]
    public void PartialFillRate_FillsSomeLoads_AndFailsTheOthersWithNoFill()
    {
        using var ads = new AdsFixture(new TestAdNetworkOptions { FillRate = 0.5, LoadSeconds = 0.05f });
        var results = new List<bool>();
        for (var i = 0; i < 40; i++)
        {
            ads.Network.LoadInterstitialAd("u", (ad, error) =>
            {
                results.Add(ad is not null);
                // Exactly one of the two arguments is set: an ad with no error, or no ad with the
                // text "No fill."
                Assert.True(ad is null ? error == "No fill." : error is null);
                // Each filled ad is released at once, which is what lets LiveAds be 0 at the end.
                ad?.Destroy();
            });
        }

        // Half a second of loop time is ten times the load time, so all 40 callbacks have run by
        // the count below.
        ads.Host.RunFor(0.5f);
        Assert.Equal(40, results.Count);
        // Independent draws at 0.5 give 20 fills on average with a standard deviation of about
        // 3.2, so the bounds lie nearly five deviations away on either side.
        Assert.InRange(results.Count(r => r), 5, 35);
        Assert.Equal(0, ads.Network.LiveAds);
    }
}
