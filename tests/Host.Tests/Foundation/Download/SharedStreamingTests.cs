/*
 * Checks that the two single-stream requests behave alike on success, on an error status and on a
 * stall. Open builds the request for a family, WaitOn starts a frame task that yields on it, and
 * the test steps frames until that task ends. The families differ in what they log on failure, and
 * FailLine holds that difference so the test bodies can stay common.
 */
using CustomDownloader;
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>The behaviour both single-stream requests share, run against each: the content one and game code's.</summary>
[Collection(DownloadCollection.Name)]
public sealed class SharedStreamingTests(DownloadServer server) : HostedTest
{
    public static TheoryData<string> Families => ["content", "framework"];

    private static BaseWebRequest Open(string family, string url, string local, long size) => family == "content"
        ? new SingleStreamingWebRequest(url, local, size)
        : new StreamingWebRequest(url, local, size);

    /// <summary>
    /// The content request logs the URL and leaves the code out; the other logs the status code
    /// alone, so a 503 gives "SingleStreamingWebRequest:503".
    /// </summary>
    private static string FailLine(string family, string url, long code) => family == "content"
        ? "SingleStreamingWebRequest fail:" + url
        : "SingleStreamingWebRequest:" + code;

    [Theory]
    [MemberData(nameof(Families))]
    public void WholeAnswer_LandsUnderItsName_WithProgressEndingAtOne(string family)
    {
        var target = InPersistent("s/whole.bin");
        using var request = Open(family, server.Url("/bytes/700001"), target, 0);
        var progress = new List<float>();
        request.OnProgress = progress.Add;
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning);
        // Disposed here, before the file is read, and again by the using at the end of the scope,
        // so Dispose must bear a second call.
        request.Dispose();

        Assert.False(request.IsError);
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted copy means that progress never went back; repeated values are
        // allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(DownloadServer.Pattern(0, 700_001), File.ReadAllBytes(target));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ErrorStatus_Fails_WithTheFamilysLogLine_AndLeavesNoFile(string family)
    {
        var url = server.Url("/status/503");
        using var request = Open(family, url, InPersistent("s/err.bin"), 0);
        var task = WaitOn(request);

        RunUntil(() => !task.IsRunning);
        // Disposing first means the check for leftover files covers whatever the request cleans up
        // at that point.
        request.Dispose();

        Assert.True(request.IsError);
        Assert.Contains(FailLine(family, url, 503), Logged(LogLevel.Error));
        Assert.Empty(FilesInPersistent());
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void StalledTransfer_GoesQuiet_ThenFailsAfterTheStallTime_AndLeavesNoFile(string family)
    {
        var clock = new FakeTimeProvider();
        EngineContext.Current.Clock = new EngineClock(clock);
        ContextServices.Use(new BuildSettings());
        var gate = Guid.NewGuid().ToString("N");
        try
        {
            var url = server.Url($"/bytes/200000?hold={gate}&holdat=3000");
            using var request = Open(family, url, InPersistent("s/stall.bin"), 0);
            var progress = new List<float>();
            request.OnProgress = progress.Add;
            var task = WaitOn(request);
            // 3000 of 200000 bytes is 0.015, so the wait ends once all that was sent before the
            // hold has been counted.
            RunUntil(() => progress.Count > 0 && progress[^1] >= 0.015f, what: "the first bytes");
            var reports = progress.Count;

            RunFrames(20);
            clock.Advance(TimeSpan.FromSeconds(29.5));
            RunFrames(5);
            Assert.True(task.IsRunning);
            // No bytes arrived during these frames, so no report may have been added, even with
            // the clock 29.5 s further on.
            Assert.Equal(reports, progress.Count);

            clock.Advance(TimeSpan.FromSeconds(1));
            RunUntil(() => !task.IsRunning, what: "stall failure");
            request.Dispose();

            Assert.True(request.IsError);
            // The status had arrived before the stall, so the logged code is 200 although the
            // request failed.
            Assert.Contains(FailLine(family, url, 200), Logged(LogLevel.Error));
            Assert.Contains(Logged(LogLevel.Error), l => l.Contains("The transfer stalled: nothing arrived for 30 s after 3000 bytes", StringComparison.Ordinal));
            Assert.Empty(FilesInPersistent());
        }
        finally
        {
            server.Release(gate);
        }
    }
}
