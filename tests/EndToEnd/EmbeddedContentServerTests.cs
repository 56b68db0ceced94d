using Playhouse.Host.Settings;
using Playhouse.Startup;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The content server starts beside the first scene's build and the run's first requests go out in the first frame,
/// before it may listen: the settings come back at once and the requests wait for the server on their workers.
/// </summary>
public sealed class EmbeddedContentServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ph-embedded-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task Start_HandsBackSettingsThatPointAtTheServer_WhichListensWhenItsStartEnds()
    {
        File.WriteAllText(Path.Combine(_root, "probe.txt"), "here");
        var read = 0;
        using var server = EmbeddedContentServer.Start(new AppOptions { ServerRoot = _root }, () =>
        {
            Interlocked.Increment(ref read);
            return new BuildSettings { ContentUrl = "https://studio.example/", SecondContentUrl = "https://second.example/" };
        });

        Assert.Equal(1, read);
        await server.Listening;
        Assert.Equal(server.BaseUrl, server.Settings.ContentUrl);
        Assert.Equal(string.Empty, server.Settings.SecondContentUrl);
        Assert.StartsWith("http://127.0.0.1:", server.Settings.AnalyticsCollectorUrl, StringComparison.Ordinal);

        // Once the start has ended, the very first connection is answered: no retry.
        using var client = new HttpClient();
        Assert.Equal("here", await client.GetStringAsync(server.BaseUrl + "probe.txt"));
    }

    [Fact]
    public void Start_WithoutAServerRoot_KeepsTheReadSettings()
    {
        var settings = new BuildSettings { ContentUrl = "https://studio.example/" };
        using var server = EmbeddedContentServer.Start(new AppOptions { ServerRoot = Path.Combine(_root, "missing") }, () => settings);

        Assert.Null(server.BaseUrl);
        Assert.Same(settings, server.Settings);
    }
}
