/*
 * Runs SingleStreamingWebRequest against a test server and checks that a download reaches its
 * target path only as a whole file, and otherwise ends in an error that leaves nothing behind.
 * Tests start a request, let RunUntil turn frames until a condition holds, then look at the
 * request's state and the files under the persistent root. To stop a download halfway, the URL
 * names a gate and a byte count at which the server holds the body until Release is called with
 * that gate.
 */
using CustomDownloader;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Tests.Foundation.Download;
using Xunit;

namespace Playhouse.Host.Tests.Content.Download;

[Collection(DownloadCollection.Name)]
public sealed class SingleStreamingWebRequestTests(DownloadServer server) : HostedTest
{
    [Fact]
    public void ServerLength_DrivesProgress_WhenTheCallerGaveNone_AndTheFileAppearsOnlyWhenWhole()
    {
        var gate = Guid.NewGuid().ToString("N");
        var target = InPersistent("pkg/app.zip");
        // The last argument is the expected size, and 0 means the caller knows none. The total
        // must then come from the server: held at 100000 of 400000 bytes, progress stands at 0.25.
        using var request = new SingleStreamingWebRequest(server.Url($"/bytes/400000?hold={gate}&holdat=100000"), target, 0);
        var progress = new List<float>();
        request.OnProgress = progress.Add;
        var task = WaitOn(request);

        RunUntil(() => progress.Count > 0 && progress[^1] >= 0.25f, what: "first quarter");
        Assert.Equal(0.25f, progress[^1], 3);
        Assert.False(File.Exists(target));
        Assert.Single(PartialFile.PartialsOf(target));

        server.Release(gate);
        RunUntil(() => !task.IsRunning, what: "download end");
        request.Dispose();

        Assert.False(request.IsError);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(DownloadServer.Pattern(0, 400_000), File.ReadAllBytes(target));
        Assert.Equal(["pkg/app.zip"], FilesInPersistent());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LargeBody_ArrivesByteForByte(bool package)
    {
        // Larger than the few megabytes after which writeback of the written part starts.
        const long size = (21 * 1024 * 1024) + 12345;
        var target = InPersistent("large.bin");
        var url = server.Url($"/bytes/{size}");
        // Handing in a digest is what makes the request compute one as it streams; without it Md5
        // stays null.
        using var request = package
            ? new SingleStreamingWebRequest(url, target, size, "0123456789abcdef0123456789abcdef")
            : new SingleStreamingWebRequest(url, target, size);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning);

        Assert.False(request.IsError);
        Assert.Equal(DownloadServer.Pattern(0, size), File.ReadAllBytes(target));

        // The digest the package check uses is the one computed while the bytes arrived, and it is the file's.
        Assert.Equal(package ? Util.md5file(target) : null, request.Md5);
    }

    /// <summary>
    /// Each row is a server path and the expected size, where 0 means unknown. The last two serve
    /// an uncut body, so only the count gives them away: 5000 bytes against 6000, then against
    /// 1000.
    /// </summary>
    public static TheoryData<string, long> Faults => new()
    {
        { "/always206/5000", 0 }, // a partial answer to a plain request is no whole file
        { "/status/404", 0 },
        { "/status/500", 0 },
        { "/bytes/300000?cut=150000", 0 }, // connection cut mid-file
        { "/bytes/300000?chunked&cut=150000", 0 },
        { "/bytes/5000?chunked", 6000 }, // ended cleanly but short of the expected size
        { "/bytes/5000?chunked", 1000 }, // more than the expected size
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_IsAnError_AndLeavesNoFileUnderEitherName(string path, long expected)
    {
        var target = InPersistent("pkg.zip");
        // The root must be empty at the end, so a failed download takes the older file away as
        // well instead of leaving it to pass for the new one.
        File.WriteAllText(target, "stale package of an earlier version");
        var url = server.Url(path);
        using var request = new SingleStreamingWebRequest(url, target, expected);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning, what: path);
        request.Dispose();

        Assert.True(request.IsError);
        Assert.Contains("SingleStreamingWebRequest fail:" + url, Logged(LogLevel.Error));
        Assert.Empty(FilesInPersistent());
    }

    [Fact]
    public void Dispose_Midway_LeavesNothing_AndANextPassReplacesTheTarget()
    {
        var gate = Guid.NewGuid().ToString("N");
        var target = InPersistent("sub/app.zip");
        var first = new SingleStreamingWebRequest(server.Url($"/bytes/300000?hold={gate}&holdat=70000"), target, 300_000);
        // The server stops at 70000 of 300000 bytes, about 0.23, so 0.2 is passed while the body
        // is still incomplete.
        RunUntil(() => first.Progress > 0.2f, what: "first bytes");

        first.Dispose();

        Assert.True(first.IsError);
        Assert.False(first.keepWaiting);
        Assert.Empty(FilesInPersistent());

        server.Release(gate);
        using var next = new SingleStreamingWebRequest(server.Url("/bytes/300000"), target, 300_000);
        var task = WaitOn(next);
        RunUntil(() => !task.IsRunning);
        Assert.False(next.IsError);
        Assert.Equal(DownloadServer.Pattern(0, 300_000), File.ReadAllBytes(target));
    }

    [Fact]
    public void AnOldUndisposedDownloadOfTheSameTarget_CanNeverMoveItsBytesIntoPlace()
    {
        var gate = Guid.NewGuid().ToString("N");
        var target = InPersistent("same.zip");
        using var old = new SingleStreamingWebRequest(server.Url($"/bytes/200000?hold={gate}&holdat=50000&v=old"), target, 200_000);
        // Held at 50000 of 200000 bytes, the old request is at 0.25 when the replacement starts on
        // the same target. It is released only after the replacement has finished, the order in
        // which a late move would overwrite the newer file.
        RunUntil(() => old.Progress > 0.2f, what: "old download under way");

        using var replacement = new SingleStreamingWebRequest(server.Url("/bytes/150000?v=new"), target, 150_000);
        var task = WaitOn(replacement);
        RunUntil(() => !task.IsRunning, what: "replacement");
        server.Release(gate);
        RunUntil(() => !old.keepWaiting, what: "old download end");

        Assert.False(replacement.IsError);
        Assert.True(old.IsError);
        Assert.Equal(DownloadServer.Pattern(0, 150_000), File.ReadAllBytes(target));
        Assert.Equal(["same.zip"], FilesInPersistent());
    }

    [Theory]
    [InlineData("../outside.zip")]
    [InlineData("sub/../../outside.zip")]
    [InlineData("relative.zip")]
    [InlineData("/etc/playhouse-test.zip")]
    public void LocalFileOutsideTheRoots_IsRefusedWithoutARequest(string localFile)
    {
        var tag = Guid.NewGuid().ToString("N");
        // Rooted and bare relative names go in as they are; the others are put below the
        // persistent root so that their dots climb out of it.
        var path = localFile.StartsWith('/') || localFile == "relative.zip" ? localFile : Persistent + "/" + localFile;
        using var request = new SingleStreamingWebRequest(server.Url($"/bytes/10?t={tag}"), path, 10);

        Assert.False(request.keepWaiting);
        Assert.True(request.IsError);
        // The refusal is already visible before any frame has run. These frames give a request
        // sent by mistake time to reach the server, where the tag would show it.
        RunFrames(3);
        Assert.Empty(server.RequestsFor(tag));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Persistent, localFile))));
    }
}
