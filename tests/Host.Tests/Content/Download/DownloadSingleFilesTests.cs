/*
 * Exercises the frame-driven download manager: how it queues and starts downloads, reports on
 * groups, stops, and is created and destroyed. Bytes builds an asset whose size the server takes
 * from the address, and Group hands a list to the manager and records its callbacks in _events.
 * Nothing moves on by itself, so a test steps frames with RunFrames or RunUntil. Where timing
 * matters, requests carry a random gate token and the server holds its answers until Release is
 * called with it, which lets a test look at a download in flight.
 */
using CustomDownloader;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Host.Tests.Foundation.Download;
using Xunit;
using Asset = CustomDownloader.DownloadSingleFiles.Asset;

namespace Playhouse.Host.Tests.Content.Download;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others that use the same collection.
/// </summary>
[Collection(DownloadCollection.Name)]
public sealed class DownloadSingleFilesTests(DownloadServer server) : HostedTest
{
    /// <summary>
    /// One list for all group callbacks, so their order can be checked as well as their number.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// The name serves twice, as the path under the persistent folder and as a query value that
    /// keeps addresses of equal size apart. Bytes("c.bin", 10) asks for /bytes/10?&amp;n=c.bin.
    /// </summary>
    private Asset Bytes(string name, long size, string query = "") =>
        new(server.Url($"/bytes/{size}?{query}&n={name}"), InPersistent(name));

    /// <summary>
    /// Progress is recorded with two decimals, so one file of five shows as "progress 0.20".
    /// </summary>
    private void Group(List<Asset> group) => DownloadSingleFiles.Instance.LoadGroup(
        group,
        g => _events.Add("loaded"),
        g => _events.Add("failed"),
        (g, f) => _events.Add($"progress {f:0.00}"));

    // Waits for the group's outcome, either one: a failed group then shows in the asserts at once, not as a run out of frames.
    private bool GroupEnded() => _events.Contains("loaded") || _events.Contains("failed");

    [Fact]
    public void GroupOf25_StartsOnePerFrameUpToTen_ThenProgressReachesOneAndLoadedFollows()
    {
        var gate = Guid.NewGuid().ToString("N");
        // Each file is one byte longer than the one before, so contents saved under the wrong name
        // would fail the comparison below.
        var group = Enumerable.Range(0, 25).Select(i => Bytes($"files/{i}.bin", 1000 + i, $"hold={gate}")).ToList();
        Group(group);
        var manager = DownloadSingleFiles.Instance;

        var inFlight = new List<int>();
        // Ten frames fill the slots and three more show that the count stays at the limit, as the
        // held answers free no slot.
        for (var frame = 0; frame < 13; frame++)
        {
            RunFrames(1);
            inFlight.Add(manager.InFlightCount);
        }

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10, 10], inFlight);
        // 25 assets less the 10 in flight leaves 15 waiting.
        Assert.Equal(15, manager.QueuedCount);
        // A download in flight has its own child object under the manager.
        Assert.Equal(10, manager.SceneObject.Transform.ChildCount);

        server.Release(gate);
        RunUntil(GroupEnded, what: "group loaded or failed");

        // The first completion gives 1 - 24/25 = 0.04 and the last 1.00. Comparing the whole list
        // also proves that "loaded" comes once, after the last progress.
        Assert.Equal([.. Enumerable.Range(1, 25).Select(i => $"progress {1f - ((25f - i) / 25f):0.00}"), "loaded"], _events);
        for (var i = 0; i < 25; i++)
        {
            Assert.Equal(DownloadServer.Pattern(0, 1000 + i), File.ReadAllBytes(InPersistent($"files/{i}.bin")));
        }

        Assert.Contains("DownloadSingleFiles>> start load:" + InPersistent("files/0.bin"), Logged(LogLevel.Debug));
        Assert.Contains("DownloadSingleFiles>> success:" + InPersistent("files/24.bin"), Logged(LogLevel.Debug));
        // The children of finished downloads are only expected to be gone after a few more frames.
        RunFrames(2);
        Assert.Equal(0, manager.SceneObject.Transform.ChildCount);
    }

    [Fact]
    public void GroupWithTwoFailures_ReportsOneFailure_NeverLoaded_AndFailedSlotsAreFreed()
    {
        var manager = DownloadSingleFiles.Instance;
        // With two slots and the two failing assets first in the queue, the other three can only
        // run if a failure gives its slot back.
        manager.maxLoadingCount = 2;
        var group = new List<Asset>
        {
            new(server.Url("/status/404"), InPersistent("a.txt")),
            new(server.Url("/status/500"), InPersistent("b.txt")),
            Bytes("c.bin", 10),
            Bytes("d.bin", 20),
            Bytes("e.bin", 30),
        };
        Group(group);

        RunUntil(() => _events.Count(e => e.StartsWith("progress", StringComparison.Ordinal)) == 3, what: "three completions");
        RunFrames(5);

        // Two assets fail, yet the group reports it once.
        Assert.Equal(1, _events.Count(e => e == "failed"));
        Assert.DoesNotContain("loaded", _events);
        Assert.Equal(["c.bin", "d.bin", "e.bin"], FilesInPersistent());
        Assert.Contains("DownloadSingleFiles>> error:" + InPersistent("a.txt"), Logged(LogLevel.Error));
        Assert.Equal(0, manager.InFlightCount);
    }

    [Fact]
    public void EmptyGroup_ReportsLoadedAtOnce()
    {
        // No frame is run before the assert, so "loaded" has to come from within the LoadGroup
        // call.
        Group([]);
        Assert.Equal(["loaded"], _events);
        Assert.Equal(0, DownloadSingleFiles.Instance.QueuedCount);
    }

    /// <summary>
    /// Covers two error statuses and two answers that break off after 100,000 of 300,000 bytes. The
    /// last is chunked, so no total length is announced that the received bytes could be held
    /// against.
    /// </summary>
    [Theory]
    [InlineData("/status/404")]
    [InlineData("/status/500")]
    [InlineData("/bytes/300000?cut=100000")]
    [InlineData("/bytes/300000?chunked&cut=100000")]
    public void FailedDownload_CallsOnError_AndWritesNothing(string path)
    {
        var asset = new Asset(server.Url(path), InPersistent("content/x.txt"));
        var errors = 0;
        var completions = 0;
        asset.onError = () => errors++;
        asset.onComplete = _ => completions++;
        DownloadSingleFiles.Instance.LoadAsset(asset);

        RunUntil(() => errors > 0, what: path);
        // Two further frames would let a repeated error or a late completion be counted.
        RunFrames(2);

        Assert.Equal((1, 0), (errors, completions));
        Assert.Empty(FilesInPersistent());
        Assert.Equal(0, DownloadSingleFiles.Instance.InFlightCount);
    }

    [Fact]
    public void ExistingFile_IsKept_AndCompletionIsStillReported()
    {
        File.WriteAllText(InPersistent("kept.txt"), "fetched by an earlier pass");
        // The server would send 500 bytes of pattern for this name, so the old text surviving
        // shows that the file was not overwritten.
        var asset = Bytes("kept.txt", 500);
        Asset? completed = null;
        asset.onComplete = a => completed = a;
        DownloadSingleFiles.Instance.LoadAsset(asset);

        RunUntil(() => completed is not null);

        Assert.Same(asset, completed);
        Assert.Equal("fetched by an earlier pass", File.ReadAllText(InPersistent("kept.txt")));
    }

    [Fact]
    public void StopLoadAsset_StopsTheDownloadInFlight_AndRemovesEveryQueuedEntry_WithoutCallbacks()
    {
        var gate = Guid.NewGuid().ToString("N");
        var asset = Bytes("stopped.bin", 100, $"hold={gate}");
        var calls = 0;
        asset.onComplete = _ => calls++;
        asset.onError = () => calls++;
        var manager = DownloadSingleFiles.Instance;
        // The same asset is queued three times. One download starts per frame, so after one frame
        // one is in flight and two still wait.
        manager.LoadAsset(asset);
        manager.LoadAsset(asset);
        manager.LoadAsset(asset);
        RunFrames(1);
        Assert.Equal((1, 2), (manager.InFlightCount, manager.QueuedCount));

        manager.StopLoadAsset(asset);

        // Checked without running a frame: the stop takes effect within the call, for the running
        // download and both queued entries.
        Assert.Equal((0, 0), (manager.InFlightCount, manager.QueuedCount));
        Assert.Equal(0, manager.SceneObject.Transform.ChildCount);
        // Letting the held answer go after the stop gives a late callback or file the chance to
        // appear.
        server.Release(gate);
        RunFrames(20);
        Assert.Equal(0, calls);
        Assert.Empty(FilesInPersistent());
    }

    [Fact]
    public void DisposeAll_MidPass_KeepsFinishedFilesOnly_AndANextPassReusesThem()
    {
        var gate = Guid.NewGuid().ToString("N");
        // The first three finish, the fourth is held after 1,000 of its 400,000 bytes and the
        // fifth is held as well, so DisposeAll meets a partly received file.
        var first = new List<Asset>
        {
            Bytes("up/1.bin", 100), Bytes("up/2.bin", 200), Bytes("up/3.bin", 300),
            Bytes("up/4.bin", 400_000, $"hold={gate}&holdat=1000"), Bytes("up/5.bin", 500, $"hold={gate}"),
        };
        Group(first);
        RunUntil(() => _events.Count == 3, what: "three finished");
        RunFrames(5);

        DownloadSingleFiles.Instance.DisposeAll();
        server.Release(gate);
        RunFrames(20);

        // Being disposed is neither success nor failure to the group: no further event follows the
        // three progress reports.
        Assert.Equal(["progress 0.20", "progress 0.40", "progress 0.60"], _events);
        Assert.Equal(["up/1.bin", "up/2.bin", "up/3.bin"], FilesInPersistent());
        Assert.Equal(0, DownloadSingleFiles.Instance.InFlightCount);

        // The next pass asks for every file again; what is in place is kept as it is, the rest is fetched.
        _events.Clear();
        // The sizes are one byte larger than before, so lengths tell old from new: a file fetched
        // again would have 101 bytes where a kept one has 100.
        var next = Enumerable.Range(1, 5).Select(i => Bytes($"up/{i}.bin", (i * 100) + 1)).ToList();
        Group(next);
        RunUntil(GroupEnded, what: "next pass");

        Assert.Equal(["up/1.bin", "up/2.bin", "up/3.bin", "up/4.bin", "up/5.bin"], FilesInPersistent());
        Assert.Equal([100L, 200, 300, 401, 501], Enumerable.Range(1, 5).Select(i => new FileInfo(InPersistent($"up/{i}.bin")).Length));
    }

    [Fact]
    public void DestroyingTheManagerMidPass_EndsEveryDownloadSilently_AndALaterInstanceStartsAfresh()
    {
        var gate = Guid.NewGuid().ToString("N");
        Group([Bytes("m/1.bin", 100, $"hold={gate}"), Bytes("m/2.bin", 200, $"hold={gate}")]);
        // One start per frame, so three frames are enough to have both in flight.
        RunFrames(3);
        var old = DownloadSingleFiles.Instance;
        Assert.Equal(2, old.InFlightCount);

        SceneObject.DestroyNow(old.SceneObject);
        server.Release(gate);
        RunFrames(20);

        Assert.Empty(_events);
        Assert.Empty(FilesInPersistent());
        // With the old manager destroyed, reading Instance creates a new one.
        var fresh = DownloadSingleFiles.Instance;
        Assert.NotSame(old, fresh);
        Group([Bytes("m/1.bin", 100)]);
        RunUntil(GroupEnded);
        Assert.Equal(["m/1.bin"], FilesInPersistent());
    }

    [Fact]
    public void Instance_IsOneManagerKeptAcrossScenes_ASecondOneDestroysItsObject()
    {
        SceneManager.Register("Other", _ => new SceneObject("other-root").Tag = "scene");
        var manager = DownloadSingleFiles.Instance;
        Assert.Equal("[DownloadManager]", manager.SceneObject.Name);
        Assert.True(DownloadSingleFiles.IsInited());

        SceneManager.LoadNow("Other");
        Host.Step();
        Assert.True(manager.Exists());
        Assert.Same(manager, DownloadSingleFiles.Instance);

        var second = new SceneObject("second");
        // Adding a second manager destroys the object it was added to at once, without a frame in
        // between, and leaves the first in charge.
        second.AddComponent<DownloadSingleFiles>();
        Assert.False(second.Exists());
        Assert.Same(manager, DownloadSingleFiles.Instance);

        SceneObject.DestroyNow(manager.SceneObject);
        Assert.False(DownloadSingleFiles.IsInited());
        Assert.NotSame(manager, DownloadSingleFiles.Instance);
    }

    /// <summary>
    /// The accepted range is 1 to 10: 50 comes down to 10, and 0 and -3 go up to 1.
    /// </summary>
    [Theory]
    [InlineData(50, 10)]
    [InlineData(10, 10)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void MaxLoadingCount_IsClampedWhenTheManagerIsCreated(int set, int expected)
    {
        var obj = new SceneObject("manager");
        // The object is inactive while the field is set, so the manager's set-up runs on
        // activation and sees the test's value. On an active object it would have run before the
        // assignment.
        obj.SetActive(false);
        var manager = obj.AddComponent<DownloadSingleFiles>();
        manager.maxLoadingCount = set;
        obj.SetActive(true);
        Assert.Equal(expected, manager.maxLoadingCount);
    }

    /// <summary>
    /// The first path climbs straight out of the persistent folder, the second enters "a" and then
    /// climbs two levels, and the third is not rooted at all.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("relative/escape.txt")]
    public void LocalFileOutsideTheRoots_IsRefused_AsAnError(string localFile)
    {
        var tag = Guid.NewGuid().ToString("N");
        // The relative case is passed on as it stands; the others are placed under the persistent
        // folder, so only their ".." parts lead out.
        var path = localFile.StartsWith("relative", StringComparison.Ordinal) ? localFile : Persistent + "/" + localFile;
        var asset = new Asset(server.Url($"/bytes/10?t={tag}"), path);
        var failed = false;
        asset.onError = () => failed = true;
        DownloadSingleFiles.Instance.LoadAsset(asset);

        RunUntil(() => failed);

        // The refusal comes before any request is sent, as the server saw none with this tag.
        Assert.Empty(server.RequestsFor(tag));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Persistent, localFile))));
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("DownloadSingleFiles>> refused: ", StringComparison.Ordinal));
    }
}
