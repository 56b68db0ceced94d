/*
 * Runs the app headless through App.Run and judges it from outside: by its exit code, its log, the
 * files left in the persistent root and the recorded analytics events. xUnit builds a new instance
 * of the class for each case and disposes it afterwards, so each case has its own SampleRun
 * folder. Tests that need the services copy the server root first, spoil that copy where they want
 * a failure, and only then start the app; the others pass --no-server. Where the app must be
 * steered, a play script is written into the run's folder and ends with exit 0.
 */
using System.Text.Json;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The local services of the default run, headless on a fresh persistent root and a copy of the sample server
/// root (the collector writes into the root it serves): the SDK document, remote configuration, the collector,
/// the ad creatives and the promotion media.
/// </summary>
public sealed class LocalServicesTests : IDisposable
{
    private readonly SampleRun _run = new("services");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void DefaultRun_For60Seconds_UsesEveryLocalService_AndNeverTimesOut()
    {
        // The copy leaves out the analytics folder, so collected.jsonl can hold this run's records
        // alone. Records of an earlier run would break the comparison with events.jsonl below.
        var server = _run.CopyServerRoot();
        // No script is given, so --max-seconds ends the app; the limit handed to App.Run has to
        // stay above it.
        var (code, output) = App.Run(TimeSpan.FromSeconds(150), "--headless", "--persistent-root", _run.Root, "--server-root", server, "--max-seconds", "60");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        // The SDK document was downloaded and accepted, and its media and ads came from the same root.
        var served = File.ReadAllText(Path.Combine(server, "sdk", "org.playhouse.host", "1.0.0.json"));
        // Compared as text, so a document that was parsed and written out again in another layout
        // would fail.
        Assert.Equal(served, File.ReadAllText(Path.Combine(_run.Root, "sdk", "sdkconfig.json")));
        Assert.Contains("SDKManage Download Config success:", output, StringComparison.Ordinal);
        Assert.Contains("SDKManage Download finish", output, StringComparison.Ordinal);
        foreach (var file in new[] { "vitial/vitial_farm.mp4", "vitial/vitial_farm_end.png", "moregame/moregame_farm.png", "moregame/moregame_music.png" })
        {
            var local = Path.Combine(_run.Root, "sdk", file);
            Assert.True(File.Exists(local), file + " was not downloaded");
            // The server keeps the media flat under promo while the app sorts them into
            // subfolders: sdk/vitial/vitial_farm.mp4 is compared with promo/vitial_farm.mp4.
            Assert.Equal(SampleRun.Md5(Path.Combine(server, "promo", Path.GetFileName(file))), SampleRun.Md5(local));
        }

        // The port is matched as any number; the loopback host and the path show that the creative
        // came from the local server.
        Assert.Matches(@"TestAdNetwork>> interstitial ad filled for inter-1 from http://127\.0\.0\.1:\d+/ads/inter-1\.png", output);

        // Remote configuration: fetched, activated and kept in the persistent root for the next run.
        Assert.Contains("Remote data loaded and ready for use.", output, StringComparison.Ordinal);
        using (var active = JsonDocument.Parse(File.ReadAllText(Path.Combine(_run.Root, "remoteconfig", "active.json"))))
        {
            // GetString throws on a JSON boolean, so this also requires the value to be stored as
            // the string "true".
            Assert.Equal("true", active.RootElement.GetProperty("show_more_games").GetString());
            Assert.Contains("newest_version", active.RootElement.GetProperty("newest_version").GetString(), StringComparison.Ordinal);
        }

        // The collector holds exactly the run's records, in the order of the event file.
        var events = File.ReadAllLines(Path.Combine(_run.Root, "analytics", "events.jsonl")).Where(l => l.Length > 0).ToList();
        var collected = File.ReadAllLines(Path.Combine(server, "analytics", "collected.jsonl")).Where(l => l.Length > 0).ToList();
        // Without this lower bound, two nearly empty files would pass the equality check that
        // follows.
        Assert.True(events.Count > 20, "only " + events.Count + " events");
        // List equality covers order and number, so a record that is lost, sent twice or sent out
        // of turn fails here.
        Assert.Equal(events, collected);
        Assert.Contains(_run.Events.All, e => e.Name == "rc_complete");
        Assert.DoesNotContain(_run.Events.All, e => e.Name == "rc_timeout");
        Assert.DoesNotContain("SDKManage Download Config fail", output, StringComparison.Ordinal);

        // Once the main page settled, the sub-apps that were not installed came in the background.
        foreach (var name in new[] { "shadows", "bubbles", "fireflies" })
        {
            Assert.Contains($"MainPage>> \"{name}\" was fetched ahead of use", output, StringComparison.Ordinal);
            // The sub_app_id alone would also match a download the player asked for; pre_cache
            // "yes" ties the event to the background fetch.
            Assert.Contains(_run.Events.Named("download_completed"), p => p["sub_app_id"] == name && p["pre_cache"] == "yes");
        }
    }

    [Fact]
    public void ABrokenDocument_AndARemoteConfigurationServerAnswering500_EachGiveOneLine_AndTheRunGoesOn()
    {
        var server = _run.CopyServerRoot();
        // The JSON stops after a colon, so the document can be downloaded but not parsed.
        File.WriteAllText(Path.Combine(server, "sdk", "org.playhouse.host", "1.0.0.json"), "{\"remote_config\": {\"APP_IDS\": ");
        File.Delete(Path.Combine(server, "remoteconfig", "remoteconfig.json"));
        // Lives until the end of the test, because its request count is read after the app has
        // exited.
        using var failing = new AnsweringServer(500);
        var environment = new Dictionary<string, string> { ["PLAYHOUSE_REMOTE_CONFIG_URL"] = failing.Url };

        var (code, output) = App.Run(TimeSpan.FromSeconds(120), environment, "--headless", "--persistent-root", _run.Root, "--server-root", server, "--max-seconds", "20");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        Assert.Single(Lines(output, "SDKManage downloaded config "), l => l.Contains("is not valid JSON", StringComparison.Ordinal));
        // One request in the log means the broken document is not asked for again during the run.
        Assert.Single(Lines(output, "ContentServer>> GET /sdk/org.playhouse.host/1.0.0.json"));
        Assert.Single(Lines(output, "Remote configuration fetch from " + failing.Url + " failed"), l => l.Contains("500", StringComparison.Ordinal));
        // Counted on the server's side, so a silent retry after the 500 would show up even if the
        // app logged nothing.
        Assert.Equal(1, failing.Requests);
        Assert.Contains("MainPage>> balloons (installed)", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_run.Root, "sdk", "sdkconfig.json")), "the broken document was accepted");
    }

    [Fact]
    public void AVideoThatDoesNotDecode_IsOneLine_AndTheSelfPromotionGivesUp()
    {
        var server = _run.CopyServerRoot();
        // The bytes follow i * 7 cut to eight bits: i = 36 gives 252 and i = 37 gives 259, stored
        // as 3. The file is the same on every run, exists and has a size, but is no video.
        File.WriteAllBytes(Path.Combine(server, "promo", "vitial_farm.mp4"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
        // A fill rate of 0 leaves no ad ready on the way back from balloons, so the self-promotion
        // video is tried in its place and meets the broken file.
        var output = PlayBackFromBalloons(server, new() { ["PLAYHOUSE_AD_FILL_RATE"] = "0" }, """
            until-log "SDKManage Video Error:" 15
            until-log "MainPage>> the interstitial could not be shown" 5
            """);

        Assert.Single(Lines(output, "SDKManage Video Error:"));
        Assert.Contains(_run.Events.All, e => e.Name == "interstitial_ads_show_failed");
    }

    [Fact]
    public void AnAdThatFailsToOpen_IsOneLine_AndThePageGoesOn()
    {
        var server = _run.CopyServerRoot();
        // After the failed opening the script taps the balloons tile again; reaching Balloons_Main
        // shows that the page still takes input.
        var output = PlayBackFromBalloons(server, new() { ["PLAYHOUSE_AD_FAIL_SHOWS"] = "1" }, """
            until-log "Interstitial ad failed to open full screen content" 10
            until-log "MainPage>> the interstitial was shown" 5
            tap Tile_balloons
            until-scene Balloons_Main 20
            """);

        Assert.Single(Lines(output, "Interstitial ad failed to open full screen content"));
        Assert.Equal("back_from_balloons", _run.Events.Last("ads_show_failed")["ad_placement"]);
    }

    // The app's lines holding text, without the play script's echo of its own steps.
    private static List<string> Lines(string output, string text) =>
        [.. output.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal) && !l.Contains("Script>>", StringComparison.Ordinal))];

    // Enters balloons, comes back to the main page, then goes on with the steps of then.
    private string PlayBackFromBalloons(string server, Dictionary<string, string> environment, string then)
    {
        var script = Path.Combine(_run.Folder, "back.play");
        // The download must finish before the tap, or the promotion media might be missing when
        // the return to the main page asks for an interstitial. The steps in then run after that
        // return, and may span several lines because the parts are joined with line breaks.
        File.WriteAllText(script, string.Join('\n',
            "until-scene MainApp_MainPage 40",
            "until-log \"SDKManage Download finish\" 30",
            "wait 2",
            "tap Tile_balloons",
            "until-scene Balloons_Main 20",
            "wait 0.5",
            "tap Home",
            "until-scene MainApp_MainPage 20",
            then,
            "exit 0"));
        var (code, output) = App.Run(TimeSpan.FromSeconds(150), environment, "--headless", "--persistent-root", _run.Root, "--server-root", server, "--script", script, "--max-seconds", "120");
        Assert.True(code == 0, $"exit code {code}\n{output}");
        return output;
    }

    /// <summary>
    /// The expected count goes with the shape of the window: 1024x768 (1.33 to 1) holds three
    /// tiles, while 1280x720 (1.78) and 2560x1080 (2.37) hold four.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 3)]
    [InlineData(1280, 720, 4)]
    [InlineData(2560, 1080, 4)]
    public void TheStrip_HoldsWholeTiles_At4To3_16To9_And21To9(int width, int height, int sideBySide)
    {
        var script = Path.Combine(_run.Folder, "strip.play");
        File.WriteAllText(script, "until-scene MainApp_MainPage 40\nuntil-log \"MainPage>> on screen in the strip\" 5\nexit 0\n");
        var (code, output) = App.Run(TimeSpan.FromSeconds(120), "--headless", "--no-server", "--persistent-root", _run.Root, "--window", $"{width}x{height}", "--script", script, "--max-seconds", "60");
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var line = Assert.Single(Lines(output, "MainPage>> on screen in the strip"));

        Assert.Matches(@"MainPage>> \d+ tiles on the strip, " + sideBySide + " side by side", output);
        // The line gives the strip's own range first and then one range per tile, each as
        // [left..right]. The character class also accepts dots, so the regex backtracks to the
        // ".." separator: [10.5..300] yields 10.5 and 300.
        var ranges = System.Text.RegularExpressions.Regex.Matches(line, @"\[(?<l>[\d.-]+)\.\.(?<r>[\d.-]+)\]").Select(m => (L: Number(m, "l"), R: Number(m, "r"))).ToList();
        var strip = ranges[0];
        // One range is the strip itself, so three tiles make four ranges.
        Assert.Equal(sideBySide, ranges.Count - 1);
        // One unit of slack is allowed against the strip's edges, none against the window's.
        Assert.All(ranges.Skip(1), t => Assert.True(t.L >= strip.L - 1 && t.R <= strip.R + 1 && t.L >= 0 && t.R <= width, "a tile is cut: " + line));
    }

    [Fact]
    public void TheSoundSwitch_TurnsSoundOffAndOn()
    {
        var script = Path.Combine(_run.Folder, "sound.play");
        // The first tap has to log "sound off", so the test relies on a fresh persistent root
        // starting with sound on.
        File.WriteAllText(script, "until-scene MainApp_MainPage 40\ntap Sound\nuntil-log \"MainPage>> sound off\" 5\ntap Sound\nuntil-log \"MainPage>> sound on\" 5\nexit 0\n");
        var (code, output) = App.Run(TimeSpan.FromSeconds(120), "--headless", "--no-server", "--persistent-root", _run.Root, "--script", script, "--max-seconds", "60");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        Assert.Single(Lines(output, "MainPage>> sound off"));
        Assert.Single(Lines(output, "MainPage>> sound on"));
    }

    /// <summary>
    /// The invariant culture reads the dot as the decimal point whatever the machine's locale is.
    /// </summary>
    private static float Number(System.Text.RegularExpressions.Match m, string group) =>
        float.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void NoServer_StartsOffline_WithoutAskingAnyService()
    {
        // No script is needed: --exit-after-scene ends the run once the main page is reached, and
        // --max-seconds is the fallback.
        var (code, output) = App.Run(TimeSpan.FromSeconds(120), "--headless", "--persistent-root", _run.Root, "--no-server", "--exit-after-scene", "MainApp_MainPage", "--max-seconds", "60");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        Assert.Contains("SDKManage no SDK configuration URL is set", output, StringComparison.Ordinal);
        Assert.Contains("Remote configuration: no URL is configured", output, StringComparison.Ordinal);
        Assert.DoesNotContain(_run.Events.All, e => e.Name == "rc_timeout");
        // Case is ignored, so any mention of the collector in the log fails the test, even a
        // message that it is switched off.
        Assert.DoesNotContain("collector", output, StringComparison.OrdinalIgnoreCase);
    }
}
