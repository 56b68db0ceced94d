/*
 * Tests a download that fetches one file as several byte ranges at once and puts it in place only
 * when whole. A request starts on construction, and WaitOn gives a task that runs while it keeps
 * waiting, so a test steps frames until that task ends and then reads IsError, the log and the
 * folder. The address tells the local server how to misbehave or when to hold its answers. A
 * random token in it lets a test find its own requests among those the server has seen.
 */
using CustomDownloader;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Tests.Foundation.Download;
using Xunit;

namespace Playhouse.Host.Tests.Content.Download;

[Collection(DownloadCollection.Name)]
public sealed class MultiWebrequestTests(DownloadServer server) : HostedTest
{
    /// <summary>
    /// The part size is the file size divided by the block count, rounded up, and the last part
    /// takes what is left: 10 bytes in 3 blocks gives parts of 4, 4 and 2. The block count is an
    /// upper limit: 5 bytes in 4 blocks gives parts of 2, so three requests are enough, and 3 bytes
    /// in 5 blocks also makes three.
    /// </summary>
    public static TheoryData<long, int, string[]> Parts => new()
    {
        { 10, 3, ["bytes=0-3", "bytes=4-7", "bytes=8-9"] },
        { 100, 1, ["bytes=0-99"] },
        { 5, 4, ["bytes=0-1", "bytes=2-3", "bytes=4-4"] },
        { 3, 5, ["bytes=0-0", "bytes=1-1", "bytes=2-2"] },
        { 200_000, 3, ["bytes=0-66666", "bytes=66667-133333", "bytes=133334-199999"] },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Parts_AskForExactlyTheirBytes_AndTheFileIsWholeAndInPlace(long size, int blocks, string[] expectedRanges)
    {
        var tag = Guid.NewGuid().ToString("N");
        var target = InPersistent("big/file.bin");
        using var request = new MultiWebrequest(server.Url($"/bytes/{size}?t={tag}"), target, size, blocks);
        var progress = new List<float>();
        request.OnProgress = progress.Add;
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning, what: "ranged download");

        Assert.False(request.IsError);
        // The parts may reach the server in any order, so both sides are sorted the same way
        // before they are compared.
        Assert.Equal(expectedRanges.Order(StringComparer.Ordinal), server.RequestsFor(tag).Select(r => r.Range).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(DownloadServer.Pattern(0, size), File.ReadAllBytes(target));
        // The final file is the only one left, so no partial file remains beside it.
        Assert.Equal(["big/file.bin"], FilesInPersistent());
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted copy means that no value is smaller than the one before it.
        Assert.True(progress.SequenceEqual(progress.Order()), "progress never goes back");
    }

    [Fact]
    public void ZeroParts_EmptyFileIsComplete_ButAFileWithBytesIsAnError()
    {
        var tag = Guid.NewGuid().ToString("N");
        using var empty = new MultiWebrequest(server.Url($"/bytes/0?t={tag}"), InPersistent("empty.bin"), 0, 0);
        // No frame is run: with no parts to fetch, the request is finished as soon as it is
        // constructed.
        Assert.False(empty.keepWaiting);
        Assert.False(empty.IsError);
        Assert.Equal(0, new FileInfo(InPersistent("empty.bin")).Length);

        // Ten bytes cannot come from zero parts, so this ends as an error with code 0, without a
        // file and without asking the server.
        using var none = new MultiWebrequest(server.Url($"/bytes/10?t={tag}"), InPersistent("none.bin"), 10, 0);
        Assert.False(none.keepWaiting);
        Assert.True(none.IsError);
        Assert.False(File.Exists(InPersistent("none.bin")));
        Assert.Empty(server.RequestsFor(tag));
        Assert.Contains("MultiWebRequest:0", Logged(LogLevel.Error));
    }

    /// <summary>
    /// The number logged is the status of the answer, so a fault inside a ranged answer still shows
    /// as 206, although that status means success.
    /// </summary>
    [Theory]
    [InlineData("norange", 3, "MultiWebRequest:200")] // the server ignores Range: parts after the first would land at wrong offsets
    [InlineData("badtotal", 3, "MultiWebRequest:206")] // the file on the server is not the size we were told
    [InlineData("short", 3, "MultiWebRequest:206")] // a part answered with less than asked for
    [InlineData("fail", 3, "MultiWebRequest:500")]
    [InlineData("cut=30000", 2, "MultiWebRequest:206")] // connection dropped in the middle of a part
    public void MisbehavingServer_FailsWithoutLeavingAnyFile(string fault, int blocks, string logLine)
    {
        var target = InPersistent("pkg.zip");
        // An older file already has the target name. The folder must be empty at the end, so a
        // failed download leaves neither its own part nor the old package.
        File.WriteAllText(target, "old package");
        using var request = new MultiWebrequest(server.Url($"/bytes/100000?{fault}&t={Guid.NewGuid():N}"), target, 100_000, blocks);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning, what: fault);
        // Disposed before the asserts, so they also show that IsError keeps its value afterwards.
        request.Dispose();

        Assert.True(request.IsError);
        Assert.Contains(logLine, Logged(LogLevel.Error));
        Assert.Empty(FilesInPersistent());
    }

    [Fact]
    public void PartsCutShort_WhileTheLastCompletes_FailTheWhole_ReportingTheCutPart()
    {
        // 100,000 bytes in parts of 33,334: the first two are cut one byte short, the last (33,332 bytes) completes
        // while they still write on their workers.
        var target = InPersistent("cut.bin");
        using var request = new MultiWebrequest(server.Url($"/bytes/100000?cut=33333&t={Guid.NewGuid():N}"), target, 100_000, 3);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning);
        request.Dispose();

        Assert.True(request.IsError);
        var errors = Logged(LogLevel.Error);
        Assert.Contains("MultiWebRequest:206", errors);
        // Just one detail line is allowed, and it has to name one of the two cut ranges. The third
        // range, 66668-99999, arrived whole and must not be blamed.
        var detail = Assert.Single(errors, line => line.StartsWith("MultiWebRequest>> ", StringComparison.Ordinal));
        Assert.Matches("bytes=(0-33333|33334-66667)", detail);
        Assert.DoesNotContain("closed", detail, StringComparison.Ordinal);
        Assert.Empty(FilesInPersistent());
    }

    [Fact]
    public void ServerAnsweringPastTheAskedEnd_IsAccepted_AndEachPartKeepsToItsQuota()
    {
        var target = InPersistent("open.bin");
        // Each of the four parts is 62,500 bytes. If one wrote all it was sent, it would run into
        // the range of its neighbour, so the file is compared byte for byte.
        using var request = new MultiWebrequest(server.Url($"/bytes/250000?openend&t={Guid.NewGuid():N}"), target, 250_000, 4);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning);

        Assert.False(request.IsError);
        Assert.Equal(DownloadServer.Pattern(0, 250_000), File.ReadAllBytes(target));
    }

    [Fact]
    public void WholeFileAnswer_ForASinglePartStartingAtZero_IsAccepted()
    {
        var target = InPersistent("one.bin");
        // The same "norange" answer fails a download in three parts. Here the only part covers
        // bytes 0 to 69,999, so the whole file is exactly what it needs.
        using var request = new MultiWebrequest(server.Url($"/bytes/70000?norange&t={Guid.NewGuid():N}"), target, 70_000, 1);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning);

        Assert.False(request.IsError);
        Assert.Equal(DownloadServer.Pattern(0, 70_000), File.ReadAllBytes(target));
    }

    [Fact]
    public void ACommitThatCannotMoveTheFileIntoPlace_FailsTheWhole_WithItsLines_AndLeavesNoPart()
    {
        var gate = Guid.NewGuid().ToString("N");
        var target = InPersistent("taken.bin");
        using var request = new MultiWebrequest(server.Url($"/bytes/90000?hold={gate}"), target, 90_000, 3);
        var task = WaitOn(request);
        // Waiting for all three requests makes sure the download is under way before the target
        // name is taken.
        RunUntil(() => server.RequestsFor(gate).Length == 3);

        // A folder with a file in it takes the final name after the start: the move at the end cannot replace it.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), string.Empty);
        server.Release(gate);
        RunUntil(() => !task.IsRunning, what: "the ranged download to end");

        Assert.True(request.IsError);
        var lines = Logged(LogLevel.Error);
        // The detail must stand directly after the code line, so the position of the first is
        // looked up and the next entry is checked.
        var code = Array.IndexOf(lines, "MultiWebRequest:0");
        Assert.True(code >= 0, "the failure's code line");
        Assert.StartsWith($"MultiWebRequest>> cannot move the download into \"{target}\": ", lines[code + 1], StringComparison.Ordinal);
        Assert.Empty(PartialFile.PartialsOf(target));
    }

    [Fact]
    public void Dispose_WhileRunning_LeavesNothing_AndANextPassCompletes()
    {
        var gate = Guid.NewGuid().ToString("N");
        var target = InPersistent("held.bin");
        // Not a using declaration, because disposing it in the middle of the run is the step under
        // test.
        var first = new MultiWebrequest(server.Url($"/bytes/300000?hold={gate}"), target, 300_000, 3);
        RunUntil(() => server.RequestsFor(gate).Length == 3);
        RunFrames(3);
        Assert.True(first.keepWaiting);
        // The three parts share one partial file beside the target.
        Assert.Single(PartialFile.PartialsOf(target));

        first.Dispose();
        // Checked without a frame in between: Dispose itself marks the request as failed, ends the
        // wait and removes the partial file.
        Assert.True(first.IsError);
        Assert.False(first.keepWaiting);
        Assert.Empty(FilesInPersistent());

        // The held answers of the first request are let go just before the second starts on the
        // same target, so leftovers of the first must not disturb it. The token is reused only as
        // a tag here, so nothing is held.
        server.Release(gate);
        using var next = new MultiWebrequest(server.Url($"/bytes/300000?t={gate}"), target, 300_000, 3);
        var task = WaitOn(next);
        RunUntil(() => !task.IsRunning);
        Assert.False(next.IsError);
        Assert.Equal(DownloadServer.Pattern(0, 300_000), File.ReadAllBytes(target));
    }
}
