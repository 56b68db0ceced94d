using CustomDownloader;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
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
        request.Dispose();

        Assert.False(request.IsError);
        Assert.Equal(1f, progress[^1]);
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
        request.Dispose();

        Assert.True(request.IsError);
        Assert.Contains(FailLine(family, url, 503), Logged(LogLevel.Error));
        Assert.Empty(FilesInPersistent());
    }
}
