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
        var server = _run.CopyServerRoot();
        var (code, output) = App.Run(TimeSpan.FromSeconds(150), "--headless", "--persistent-root", _run.Root, "--server-root", server, "--max-seconds", "60");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        // The SDK document was downloaded and accepted, and its media and ads came from the same root.
        var served = File.ReadAllText(Path.Combine(server, "sdk", "org.playhouse.host", "1.0.0.json"));
        Assert.Equal(served, File.ReadAllText(Path.Combine(_run.Root, "sdk", "sdkconfig.json")));
        Assert.Contains("SDKManage Download Config success:", output, StringComparison.Ordinal);
        Assert.Contains("SDKManage Download finish", output, StringComparison.Ordinal);
        foreach (var file in new[] { "vitial/vitial_farm.mp4", "vitial/vitial_farm_end.png", "moregame/moregame_farm.png", "moregame/moregame_music.png" })
        {
            var local = Path.Combine(_run.Root, "sdk", file);
            Assert.True(File.Exists(local), file + " was not downloaded");
            Assert.Equal(SampleRun.Md5(Path.Combine(server, "promo", Path.GetFileName(file))), SampleRun.Md5(local));
        }

        Assert.Matches(@"TestAdNetwork>> interstitial ad filled for inter-1 from http://127\.0\.0\.1:\d+/ads/inter-1\.png", output);

        // Remote configuration: fetched, activated and kept in the persistent root for the next run.
        Assert.Contains("Remote data loaded and ready for use.", output, StringComparison.Ordinal);
        using (var active = JsonDocument.Parse(File.ReadAllText(Path.Combine(_run.Root, "remoteconfig", "active.json"))))
        {
            Assert.Equal("true", active.RootElement.GetProperty("show_more_games").GetString());
            Assert.Contains("newest_version", active.RootElement.GetProperty("newest_version").GetString(), StringComparison.Ordinal);
        }

        // The collector holds exactly the run's records, in the order of the event file.
        var events = File.ReadAllLines(Path.Combine(_run.Root, "analytics", "events.jsonl")).Where(l => l.Length > 0).ToList();
        var collected = File.ReadAllLines(Path.Combine(server, "analytics", "collected.jsonl")).Where(l => l.Length > 0).ToList();
        Assert.True(events.Count > 20, "only " + events.Count + " events");
        Assert.Equal(events, collected);
        Assert.Contains(_run.Events.All, e => e.Name == "rc_complete");
        Assert.DoesNotContain(_run.Events.All, e => e.Name == "rc_timeout");
        Assert.DoesNotContain("SDKManage Download Config fail", output, StringComparison.Ordinal);
    }

    [Fact]
    public void NoServer_StartsOffline_WithoutAskingAnyService()
    {
        var (code, output) = App.Run(TimeSpan.FromSeconds(120), "--headless", "--persistent-root", _run.Root, "--no-server", "--exit-after-scene", "MainApp_MainPage", "--max-seconds", "60");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        Assert.Contains("SDKManage no SDK configuration URL is set", output, StringComparison.Ordinal);
        Assert.Contains("Remote configuration: no URL is configured", output, StringComparison.Ordinal);
        Assert.DoesNotContain(_run.Events.All, e => e.Name == "rc_timeout");
        Assert.DoesNotContain("collector", output, StringComparison.OrdinalIgnoreCase);
    }
}
