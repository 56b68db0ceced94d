/*
 * Covers the streaming request offered to game code, and the download handler beneath it. The
 * request tests go through the test server and step frames until the waiting task ends, then check
 * the error flag, the log and the files on disk. The last test feeds the handler chunks directly,
 * with no server or frames, to pin down how it counts bytes.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>
/// HostedTest changes process-wide state such as the application roots, and xunit does not run
/// classes of one collection in parallel with each other.
/// </summary>
[Collection(DownloadCollection.Name)]
public sealed class StreamingWebRequestTests(DownloadServer server) : HostedTest
{
    [Fact]
    public void WholeAnswer_IsWrittenThroughTheBuffer_AndMovedIntoPlace()
    {
        // 786439 bytes: the 7 left over make sure that a last, partly filled block is written too.
        const long size = (3 * 262144) + 7;
        var target = InPersistent("stream/file.bin");
        using var request = new StreamingWebRequest(server.Url($"/bytes/{size}"), target, 0);
        // Starts outside the range of progress, so a request that never reports fails the check
        // for 1.
        float last = -1;
        request.OnProgress = p => last = p;
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning);

        Assert.False(request.IsError);
        Assert.Equal(1f, last);
        Assert.Equal(DownloadServer.Pattern(0, size), File.ReadAllBytes(target));
        // The request is not disposed yet, so the move into place must come with completion and
        // leave no temporary file beside the target.
        Assert.Equal(["stream/file.bin"], FilesInPersistent());
    }

    [Theory]
    [InlineData("/always206/1000", "SingleStreamingWebRequest:206")]
    [InlineData("/status/404", "SingleStreamingWebRequest:404")]
    [InlineData("/bytes/600000?cut=300000", "SingleStreamingWebRequest:200")] // a broken connection is no success
    public void PartialErrorOrBrokenAnswer_Fails_AndLeavesNoFile(string path, string logLine)
    {
        var target = InPersistent("stream.bin");
        using var request = new StreamingWebRequest(server.Url(path), target, 0);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning, what: path);
        request.Dispose();

        Assert.True(request.IsError);
        Assert.Contains(logLine, Logged(LogLevel.Error));
        Assert.Empty(FilesInPersistent());
    }

    [Fact]
    public void StreamingDownloader_TracksTheAnnouncedLength_AndRefusesEmptyChunks()
    {
        using var file = new FileStream(InPersistent("direct.bin"), FileMode.Create);
        using var downloader = new StreamingDownloader(file, new byte[16], 100);
        Assert.False(downloader.ReceiveData([], 0));

        // The announced length replaces the 100 given above: 4 bytes then make 4 / 8 = 0.5.
        downloader.ReceiveContentLength(8);
        Assert.True(downloader.ReceiveData([1, 2, 3, 4, 5, 6, 7, 8], 4));
        Assert.Equal(0.5f, downloader.Progress);
        Assert.False(downloader.IsComplete);
        // 4 + 5 would pass the announced 8, so the chunk is refused whole; the next 4 bytes still
        // fit and complete the file at 8.
        Assert.False(downloader.ReceiveData([1, 2, 3, 4, 5, 6, 7, 8], 5));

        Assert.True(downloader.ReceiveData([5, 6, 7, 8], 4));
        Assert.True(downloader.IsComplete);
        Assert.Equal(1f, downloader.Progress);
        Assert.Equal(8, file.Length);
    }
}
