/*
 * Runs the DownloadOneFile manager in a headless loop against a local test server and checks its
 * queue, callbacks and files. Assets made by Bytes can carry a hold key, which keeps the server's
 * answer back until the test calls Release, so the order of completions is fixed by the test. The
 * manager works only while frames run, so each test queues its assets first and then steps the
 * loop until a callback has been seen.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
using Xunit;
using Asset = Playhouse.Host.Foundation.Download.DownloadOneFile.Asset;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>
/// The collection shares one server among its test classes and keeps them from running in parallel
/// with each other.
/// </summary>
[Collection(DownloadCollection.Name)]
public sealed class DownloadOneFileTests(DownloadServer server) : HostedTest
{
    /// <summary>
    /// The file name goes into the query as well, so two assets of the same size still have
    /// different addresses.
    /// </summary>
    private Asset Bytes(string name, long size, string query = "") =>
        new(server.Url($"/bytes/{size}?{query}&n={name}"), InPersistent(name));

    [Fact]
    public void TwelveFiles_TenStartOverTenFrames_TheEleventhInTheFrameAfterOneCompletes()
    {
        // The server outlives this test, so the keys are made unique to keep holds of other tests
        // apart.
        var hold = Guid.NewGuid().ToString("N");
        var holdFirst = hold + "-first";
        var manager = DownloadOneFile.Instance;
        var assets = Enumerable.Range(0, 12).Select(i => Bytes($"f{i}.bin", 10 + i, i == 0 ? $"hold={holdFirst}" : $"hold={hold}")).ToList();
        var completed = new List<int>();
        for (var i = 0; i < assets.Count; i++)
        {
            // The lambda captures the variable, not its value; with i itself each callback would
            // add 12, the value after the loop.
            var index = i;
            assets[i].onComplete = _ => completed.Add(index);
            manager.LoadAsset(assets[i]);
        }

        var inFlight = new List<int>();
        for (var frame = 0; frame < 10; frame++)
        {
            Host.Step();
            inFlight.Add(manager.InFlightCount);
        }

        // One download starts per frame until ten are running; the held answers keep any of them
        // from finishing meanwhile.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], inFlight);
        Assert.Equal(2, manager.QueuedCount);

        // Only the first file is let go; the eleventh starts in the frame after it completes.
        server.Release(holdFirst);
        RunUntil(() => completed.Count == 1, what: "first completion");
        // The free place is not filled in the frame of the completion. One step later nine running
        // plus one new make ten, and one asset is left in the queue.
        Assert.Equal(2, manager.QueuedCount);
        Host.Step();
        Assert.Equal((10, 1), (manager.InFlightCount, manager.QueuedCount));
        // Index 10 is the eleventh asset, so the queue is served in the order of LoadAsset.
        Assert.Contains("DownloadOneFile>> start load:" + InPersistent("f10.bin"), Logged(LogLevel.Debug));

        server.Release(hold);
        RunUntil(() => completed.Count == 12, what: "all twelve");
        Assert.Equal(12, FilesInPersistent().Length);
    }

    [Fact]
    public void ExistingFile_IsNotReplaced_AndOnCompleteIsCalled()
    {
        // The file is on disk before the request; the asset must then count as a success with its
        // content untouched.
        File.WriteAllText(InPersistent("there.txt"), "mine");
        var asset = Bytes("there.txt", 64);
        var done = false;
        asset.onComplete = _ => done = true;
        DownloadOneFile.Instance.LoadAsset(asset);

        RunUntil(() => done);

        Assert.Equal("mine", File.ReadAllText(InPersistent("there.txt")));
        Assert.Contains("DownloadOneFile>> success:" + InPersistent("there.txt"), Logged(LogLevel.Debug));
    }

    [Fact]
    public void GroupWithOneFailure_ReportsItOnce_ProgressOnlyForCompletions_NoSuccessAfterIt()
    {
        // The three good files are held and let go one by one, so the order of the answers is the test's, not the
        // network's: the 404 answers first, then g1, g3, g4.
        var gate = Guid.NewGuid().ToString("N");
        var events = new List<string>();
        var group = new List<Asset>
        {
            Bytes("g1.bin", 10, $"hold={gate}-1"),
            new(server.Url("/status/404"), InPersistent("g2.bin")),
            Bytes("g3.bin", 30, $"hold={gate}-3"),
            Bytes("g4.bin", 40, $"hold={gate}-4"),
        };
        DownloadOneFile.Instance.LoadGroup(group, _ => events.Add("success"), _ => events.Add("failed"), (_, f) => events.Add($"{f:0.00}"));

        RunUntil(() => events.Count == 1, what: "the failure");
        // The count is the number of events so far: the failure plus one progress entry for each
        // file let go.
        foreach (var (file, count) in new[] { ("1", 2), ("3", 3), ("4", 4) })
        {
            server.Release($"{gate}-{file}");
            RunUntil(() => events.Count == count, what: "g" + file);
        }

        // Extra frames give a wrong late "success" time to show up before the list is compared.
        RunFrames(5);

        // The failed file counts as finished in the fraction but sends no progress of its own, so
        // g1 reports 2 of 4 as 0.50, and the group reaches 1.00 without a success call.
        Assert.Equal(["failed", "0.50", "0.75", "1.00"], events);
        Assert.Contains("DownloadOneFile>> error:" + InPersistent("g2.bin"), Logged(LogLevel.Error));
        Assert.Equal(0, DownloadOneFile.Instance.InFlightCount);
    }

    [Fact]
    public void EmptyGroup_CompletesAtOnce()
    {
        List<Asset>? done = null;
        var empty = new List<Asset>();
        DownloadOneFile.Instance.LoadGroup(empty, g => done = g, null, null);
        // No frame has run, so the callback came from within LoadGroup, with the caller's own list
        // and with the other callbacks null.
        Assert.Same(empty, done);
    }

    [Fact]
    public void StopLoadAsset_OfAQueuedAsset_RemovesItWithoutCallbacks()
    {
        var manager = DownloadOneFile.Instance;
        var first = Bytes("q1.bin", 10);
        var queued = Bytes("q2.bin", 10);
        var calls = 0;
        queued.onComplete = _ => calls++;
        queued.onError = () => calls++;
        manager.LoadAsset(first);
        manager.LoadAsset(queued);

        // One download starts per frame and none has run yet, so the asset is certain to be still
        // in the queue.
        manager.StopLoadAsset(queued);
        RunFrames(30);

        Assert.Equal(0, calls);
        Assert.Equal(["q1.bin"], FilesInPersistent());
    }

    [Fact]
    public void ConnectionFailure_IsAnError_AndNothingIsWritten()
    {
        var asset = Bytes("cut.bin", 300_000, "cut=1000");
        var failed = false;
        var completed = false;
        asset.onError = () => failed = true;
        asset.onComplete = _ => completed = true;
        DownloadOneFile.Instance.LoadAsset(asset);

        RunUntil(() => failed);

        Assert.False(completed);
        // Bytes received before the break must not stay behind, neither under the final name nor
        // as a partial file.
        Assert.Empty(FilesInPersistent());
    }

    [Fact]
    public void Manager_IsNamedAndKept_ASecondDestroysItself()
    {
        var manager = DownloadOneFile.Instance;
        Assert.True(DownloadOneFile.IsInited);
        Assert.Equal("[DownloadManager]", manager.SceneObject.Name);

        var second = new SceneObject("another");
        second.AddComponent<DownloadOneFile>();

        // No frame is needed: adding the component destroys the new scene object at once and
        // leaves Instance as it was.
        Assert.False(second.Exists());
        Assert.Same(manager, DownloadOneFile.Instance);
    }
}
