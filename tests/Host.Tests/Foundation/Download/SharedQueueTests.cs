/*
 * Runs each queue scenario against both downloaders, with the family name choosing the adapter.
 * Files come from the test server, and a test steps frames by hand until the callbacks have filled
 * the event list. Answers that must not finish yet carry a hold token, and releasing that token on
 * the server lets them go on. Assertions then compare the events, the slot counts, the log and the
 * files left under the persistent root.
 */
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>The behaviour both queued downloaders share, run against each family.</summary>
[Collection(DownloadCollection.Name)]
public sealed class SharedQueueTests(DownloadServer server) : HostedTest
{
    /// <summary>
    /// Filled by queue callbacks; xunit builds a new instance of the class for each case, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// The name goes into the URL as well as the path, so that a request can be found on the server
    /// by file. File("s/1.bin", 11, "hold=x") asks for "/bytes/11?hold=x&amp;n=s/1.bin".
    /// </summary>
    private (string Url, string LocalFile) File(string name, long size, string query = "") =>
        (server.Url($"/bytes/{size}?{query}&n={name}"), InPersistent(name));

    [Theory]
    [MemberData(nameof(QueueFamily.Names), MemberType = typeof(QueueFamily))]
    public void SlotsFillOnePerFrame_AndAnEndedDownloadFreesItsSlotInTheNextStep(string family)
    {
        var queue = QueueFamily.Of(family);
        var gate = Guid.NewGuid().ToString("N");
        queue.Limit = 3;
        for (var i = 0; i < 5; i++)
        {
            // Only the first file is left unheld, so it alone can complete while the other four
            // wait on the shared gate.
            var (url, local) = File($"s/{i}.bin", 10 + i, i == 0 ? "" : $"hold={gate}");
            queue.Load(url, local, _events);
        }

        var seen = new List<(int, int)>();
        for (var frame = 0; frame < 3; frame++)
        {
            Host.Step();
            seen.Add((queue.InFlight, queue.Queued));
        }

        // One start per frame moves five queued files to (1, 4), (2, 3) and (3, 2), where the
        // limit of 3 is reached.
        Assert.Equal([(1, 4), (2, 3), (3, 2)], seen);
        RunUntil(() => _events.Contains("complete 0.bin"), what: "first file");
        // The completion is seen first; this further step lets a waiting file take the freed slot,
        // giving 3 in flight and 5 - 1 - 3 = 1 queued.
        Host.Step();
        Assert.Equal((3, 1), (queue.InFlight, queue.Queued));
        Assert.Contains(queue.Prefix + "success:" + InPersistent("s/0.bin"), Logged(LogLevel.Debug));

        server.Release(gate);
        RunUntil(() => _events.Count == 5, what: "all five");
        Assert.Equal(5, FilesInPersistent().Length);
    }

    [Theory]
    [MemberData(nameof(QueueFamily.Names), MemberType = typeof(QueueFamily))]
    public void Group_FirstFailureReportsOnce_ProgressOnlyForCompletions_AndNeverLoaded(string family)
    {
        var queue = QueueFamily.Of(family);
        // Two files succeed and two fail, one by its status and one by an answer cut at 4000 of
        // 9000 bytes. That should give two progress events and a single "failed", hence the wait
        // for at least three events.
        queue.Group(
        [
            File("g/a.bin", 10),
            (server.Url("/status/404"), InPersistent("g/b.txt")),
            (server.Url("/bytes/9000?cut=4000"), InPersistent("g/c.bin")),
            File("g/d.bin", 20),
        ], _events);

        RunUntil(() => queue.InFlight == 0 && queue.Queued == 0 && _events.Count >= 3, what: "group end");
        // Extra frames give a second "failed" or a late "loaded" the chance to appear before the
        // counts are checked.
        RunFrames(3);

        Assert.Equal(1, _events.Count(e => e == "failed"));
        Assert.Equal(2, _events.Count(e => e.StartsWith("progress", StringComparison.Ordinal)));
        Assert.DoesNotContain("loaded", _events);
        Assert.Equal(["g/a.bin", "g/d.bin"], FilesInPersistent());
        Assert.Contains(queue.Prefix + "error:" + InPersistent("g/b.txt"), Logged(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(QueueFamily.Names), MemberType = typeof(QueueFamily))]
    public void WorkQueuedInTheFrameOfACancel_RunsOnAFreshLiveQueue(string family)
    {
        var queue = QueueFamily.Of(family);
        var gate = Guid.NewGuid().ToString("N");
        var (heldUrl, heldFile) = File("c/old.bin", 10, $"hold={gate}");
        queue.Load(heldUrl, heldFile, _events);
        // Gives the held download time to start, so the cancel meets a transfer in progress and
        // not just a queued one.
        RunFrames(2);
        var doomed = queue.Manager;

        // What a cancel does: empty the queue, then destroy the manager at the end of the frame.
        queue.DisposeAll();
        EngineObject.Destroy(doomed.SceneObject);
        // The manager is not yet destroyed in this frame, but it must already have stopped
        // counting as the live one, or the work queued next would be lost with it.
        Assert.False(queue.IsInited);
        var (url, local) = File("c/new.bin", 20);
        queue.Load(url, local, _events);
        queue.Group([File("c/grouped.bin", 30)], _events);

        Assert.NotSame(doomed, queue.Manager);
        RunUntil(() => _events.Contains("loaded") && _events.Contains("complete new.bin"), what: "work queued after the cancel");
        // The old answer is let go only after the new work has ended; if the cancelled download
        // still reported, "complete old.bin" would show up in the events below.
        server.Release(gate);
        RunFrames(5);

        // The single file and the group run side by side: each keeps its own order, not one against the other.
        Assert.False(doomed.Exists());
        Assert.Equal(["complete new.bin", "loaded", "progress 1.00"], _events.Order(StringComparer.Ordinal));
        Assert.True(_events.IndexOf("progress 1.00") < _events.IndexOf("loaded"), string.Join(", ", _events));
        Assert.Equal(["c/grouped.bin", "c/new.bin"], FilesInPersistent());
    }

    [Theory]
    [MemberData(nameof(QueueFamily.Names), MemberType = typeof(QueueFamily))]
    public void StalledDownload_FailsAfterTheBuildsStallTime_AndFreesItsSlot(string family)
    {
        // With a fake clock the stall time passes at once, and only when the test advances it.
        var clock = new FakeTimeProvider();
        EngineContext.Current.Clock = new EngineClock(clock);
        ContextServices.Use(new BuildSettings());
        var gate = Guid.NewGuid().ToString("N");
        try
        {
            var queue = QueueFamily.Of(family);
            var (url, local) = File("stalled.bin", 200_000, $"hold={gate}&holdat=3000");
            queue.Load(url, local, _events);
            RunUntil(() => server.RequestsFor("stalled.bin").Length == 1, what: "request sent");
            // Real time for the 3000 bytes sent before the hold to arrive, since the stall is
            // counted from the last arrival.
            RunFrames(20);

            // 29.5 s stays under the 30 s limit, so nothing may be reported; the further second
            // below makes 30.5 s and crosses it.
            clock.Advance(TimeSpan.FromSeconds(29.5));
            RunFrames(5);
            Assert.Empty(_events);

            clock.Advance(TimeSpan.FromSeconds(1));
            RunUntil(() => _events.Count > 0, what: "stall failure");
            Host.Step();

            Assert.Equal(["error stalled.bin"], _events);
            Assert.Equal(0, queue.InFlight);
            Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith(queue.Prefix, StringComparison.Ordinal) && l.Contains("stalled: nothing arrived for 30 s", StringComparison.Ordinal));
            Assert.Empty(FilesInPersistent());
        }
        finally
        {
            // Runs even when an assertion fails, so the held answer does not stay blocked on the
            // server.
            server.Release(gate);
        }
    }
}
