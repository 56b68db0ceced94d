/*
 * Runs DesktopAnalyticsService against a CollectorServer and checks which records are posted,
 * kept, dropped and logged. A test opens a backend through OpenAsync, logs events, and usually
 * forces a post with Collector.FlushAsync, whose result tells whether the queue could be sent. The
 * outcome is then read from three places: the server's posts, the event file and the log messages
 * held by _root. Server failures are scripted with AnswerNext before the events are logged. Tests
 * that use an infinite or one-hour FlushInterval do so to keep timed posts out of the picture.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Analytics;

public sealed class AnalyticsCollectorTests : IAsyncLifetime
{
    private readonly ServiceTestRoot _root = new();
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before the test method, so tests go
    /// through Server and need no null check.
    /// </summary>
    private CollectorServer? _server;

    private CollectorServer Server => _server!;

    public async Task InitializeAsync() => _server = await CollectorServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The backends held by a test's using are already disposed at this point, so a post made
        // while closing still finds the server running.
        await Server.DisposeAsync();
        _root.Dispose();
    }

    [Fact]
    public async Task Flush_PostsWhatReachedTheFile_AsJsonArraysOfAtMostOneBatch()
    {
        // Five records at two per batch need at least three posts, for example 2+2+1 or 1+2+2.
        using var backend = await OpenAsync(new DesktopAnalyticsOptions { CollectorUrl = Server.Url, BatchSize = 2, FlushInterval = Timeout.InfiniteTimeSpan });
        backend.LogEvent("a");
        backend.LogEvent("b", "k", "v");
        backend.LogEvent("c", [new("x", "1"), new("y", "拼图")]);
        backend.SetUserProperty("p", "q");
        backend.LogEvent("e");

        Assert.True(await backend.Collector!.FlushAsync());

        // A full batch wakes the background post while records still arrive, so how the five split into posts
        // depends on timing; what holds is the batch limit, the order and that nothing is lost.
        Assert.All(Server.Posts, p => Assert.InRange(p.Records.Count, 1, 2));
        Assert.Equal(5, Server.Posts.Sum(p => p.Records.Count));
        Assert.All(Server.Posts, p => Assert.StartsWith("application/json", p.ContentType, StringComparison.Ordinal));
        // The event file is the reference: the accepted records must equal the file's records in
        // content and order, whatever the split into posts.
        Assert.Equal(AnalyticsEventFile.Read(_root.EventFilePath).Records, Server.AcceptedRecords());
        Assert.Equal(0, backend.Collector.PendingCount);
        Assert.Equal(Server.Posts.Count, backend.Collector.PostedBatches);
    }

    [Fact]
    public async Task FailedPost_IsLoggedOnceAndKept_AndGoesAgainWithTheNextBatch()
    {
        // Two records never fill a batch of ten, so posts come from the FlushAsync calls alone and
        // the statuses can be matched to them one by one.
        using var backend = await OpenAsync(new DesktopAnalyticsOptions { CollectorUrl = Server.Url, BatchSize = 10, FlushInterval = Timeout.InfiniteTimeSpan });
        // Only two answers are queued. The third post finds the queue empty and gets 200.
        Server.AnswerNext(503, 429);
        backend.LogEvent("first");

        Assert.False(await backend.Collector!.FlushAsync());
        backend.LogEvent("second");
        Assert.False(await backend.Collector.FlushAsync());
        Assert.Equal(2, backend.Collector.PendingCount);
        Assert.True(await backend.Collector.FlushAsync());

        Assert.Equal([503, 429, 200], Server.Posts.Select(p => p.Status));
        // The third post carries both records, the older one first, although "first" had already
        // failed twice.
        Assert.Equal(["first", "second"], Server.AcceptedRecords().Select(r => r.Name));
        // Two failures in a row are one outage: one warning, and one line when the collector is back.
        Assert.Single(_root.Messages(LogLevel.Warning), m => m.Contains("collector " + Server.Url + " answered 503", StringComparison.Ordinal));
        Assert.DoesNotContain(_root.Messages(LogLevel.Warning), m => m.Contains("answered 429", StringComparison.Ordinal));
        Assert.Single(_root.Messages(LogLevel.Info), m => m.Contains("answers again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RefusedBatch_IsDroppedWithAnError_SoItCannotBlockTheQueue()
    {
        // With one record per batch, the 400 costs only the record that met it. In a shared batch
        // "fine" would be refused along with it.
        using var backend = await OpenAsync(new DesktopAnalyticsOptions { CollectorUrl = Server.Url, BatchSize = 1, FlushInterval = Timeout.InfiniteTimeSpan });
        Server.AnswerNext(400);
        backend.LogEvent("malformed for this collector");
        backend.LogEvent("fine");

        // The result is true despite the refusal, because a dropped batch leaves nothing to send
        // again. A 503 or 429 would have kept it pending.
        Assert.True(await backend.Collector!.FlushAsync());

        Assert.Equal(["fine"], Server.AcceptedRecords().Select(r => r.Name));
        Assert.Contains(_root.Messages(LogLevel.Error), m => m.Contains("refused 1 records with 400", StringComparison.Ordinal));
        // Refusal concerns only the posting side, so the file still holds both records.
        Assert.Equal(2, AnalyticsEventFile.Read(_root.EventFilePath).Records.Count);
    }

    [Fact]
    public async Task CollectorThatCannotBeReached_NeverThrows_AndTheFileStillGetsEverything()
    {
        var closed = ClosedPortUrl();
        // The short interval lets background attempts fail alongside the explicit flush, and
        // neither may lose a record.
        using var backend = await OpenAsync(new DesktopAnalyticsOptions { CollectorUrl = closed, BatchSize = 1, FlushInterval = TimeSpan.FromMilliseconds(20) });

        backend.LogEvent("one");
        backend.LogEvent("two");
        Assert.False(await backend.Collector!.FlushAsync());

        Assert.Equal(2, backend.Collector.PendingCount);
        Assert.Equal(["one", "two"], AnalyticsEventFile.Read(_root.EventFilePath).Records.Select(r => r.Name));
        Assert.Contains(_root.Messages(LogLevel.Warning), m => m.Contains("cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public async Task FullBatch_IsPostedWithoutBeingAsked()
    {
        // The timer is an hour away and the wait below lasts 30 seconds, so only the third record
        // filling the batch can explain a post.
        using var backend = await OpenAsync(new DesktopAnalyticsOptions { CollectorUrl = Server.Url, BatchSize = 3, FlushInterval = TimeSpan.FromHours(1) });

        backend.LogEvent("a");
        backend.LogEvent("b");
        backend.LogEvent("c");

        Assert.True(await Server.WaitForPostsAsync(1, TimeSpan.FromSeconds(30)));
        Assert.Equal(["a", "b", "c"], Server.AcceptedRecords().Select(r => r.Name));
    }

    [Fact]
    public async Task Dispose_PostsWhatIsStillPending()
    {
        // There is no using here because Dispose itself is under test. One record in a batch of
        // fifty and an hourly timer leave the closing flush as the only sender.
        var backend = await OpenAsync(new DesktopAnalyticsOptions { CollectorUrl = Server.Url, BatchSize = 50, FlushInterval = TimeSpan.FromHours(1), FinalFlushTimeout = TimeSpan.FromSeconds(30) });
        backend.LogEvent("last words");

        // Dispose has to block until the post is answered, since the next line checks the server
        // without waiting.
        backend.Dispose();

        Assert.Equal(["last words"], Server.AcceptedRecords().Select(r => r.Name));
    }

    [Fact]
    public async Task Queue_KeepsTheNewestRecords_WhenTheCollectorIsAwayTooLong()
    {
        using var backend = await OpenAsync(new DesktopAnalyticsOptions { CollectorUrl = Server.Url, BatchSize = 2, MaxPending = 3, FlushInterval = Timeout.InfiniteTimeSpan });
        // The first post fails, so an early automatic post of e1 and e2 does not deliver them and
        // they stay in the queue to be displaced.
        Server.AnswerNext(503);
        for (var i = 1; i <= 5; i++)
        {
            backend.LogEvent("e" + i);
        }

        // Whichever post meets the one failure (the automatic one of the first full batch, or ours), the next succeeds.
        var attempts = 0;
        while (!await backend.Collector!.FlushAsync())
        {
            // Two failed flushes are tolerated and the third ends the test, which keeps the loop
            // finite.
            Assert.True(++attempts < 3, "the collector kept failing");
        }

        Assert.Equal(["e3", "e4", "e5"], Server.AcceptedRecords().Select(r => r.Name));
        // The loss may be reported in one warning or spread over several, so the counts are added
        // up: five records minus room for three gives 2.
        var dropped = _root.Messages(LogLevel.Warning)
            .Select(m => Regex.Match(m, "could not keep up: ([0-9]+) oldest"))
            .Where(m => m.Success)
            .Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Equal(2, dropped);
        Assert.Equal(5, AnalyticsEventFile.Read(_root.EventFilePath).Records.Count);
    }

    private static Uri ClosedPortUrl()
    {
        // Port 0 lets the system pick a free port. It is known only after Start, and once the
        // listener stops nothing accepts connections there.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/collect");
    }

    /// <summary>
    /// Opening is asserted here, so a backend that failed to open is reported as such and not as
    /// missing posts. It also lets callers use Collector without a null check.
    /// </summary>
    private static async Task<DesktopAnalyticsService> OpenAsync(DesktopAnalyticsOptions options)
    {
        var backend = new DesktopAnalyticsService(options);
        Assert.Equal(DependencyStatus.Available, await backend.CheckAndFixDependenciesAsync());
        Assert.NotNull(backend.Collector);
        return backend;
    }
}
