/*
 * Checks that a download to a file is all or nothing: the body gathers at a partial path and
 * reaches the target only on success. Requests run against the shared test server by way of Pump,
 * and each test looks at the disk afterwards.
 */
using Playhouse.Engine.Network;
using Xunit;

namespace Playhouse.Engine.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class DownloadHandlerFileTests(TestWebServer server) : IDisposable
{
    /// <summary>
    /// The test class is built anew for each test case, so each one gets a folder of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("playhouse-dl-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Success_MovesTheBodyIntoPlaceInANewFolder()
    {
        // Neither new nor sub exists yet, so the handler has to create both.
        var target = Path.Combine(_folder, "new", "sub", "file.bin");
        var handler = new DownloadHandlerFile(target);
        using var request = Pump.Run(new WebRequest(server.BaseUrl + "/bytes/500000", handler));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Enumerable.Range(0, 500000).Select(i => TestWebServer.PatternAt(i)), File.ReadAllBytes(target));
        Assert.False(File.Exists(handler.PartialPath));
        Assert.Null(handler.Data);
    }

    /// <summary>
    /// Fails in three ways: an error status, a connection cut midway, and a stall ended by the one
    /// second timeout.
    /// </summary>
    [Theory]
    [InlineData("/status/404")]
    [InlineData("/cut/1000000/300000")]
    [InlineData("/stall/1000")]
    public void Failure_LeavesTheOldFileAndNoPartial(string path)
    {
        var target = Path.Combine(_folder, "keep.bin");
        File.WriteAllText(target, "old content");
        var handler = new DownloadHandlerFile(target);
        var request = new WebRequest(server.BaseUrl + path, handler) { Timeout = 1 };
        using var done = Pump.Run(request);
        // A request can be done before its worker has let go, so the partial file is looked for
        // only after the drain.
        Pump.Drain();

        Assert.NotEqual(WebRequestResult.Success, done.Result);
        Assert.Equal("old content", File.ReadAllText(target));
        Assert.False(File.Exists(handler.PartialPath));
    }

    [Fact]
    public void Dispose_MidTransfer_DeletesThePartial()
    {
        var target = Path.Combine(_folder, "aborted.bin");
        var handler = new DownloadHandlerFile(target);
        var request = new WebRequest(server.BaseUrl + "/stall/100000", handler);
        request.SendWebRequest();
        // Waiting for these bytes makes sure the transfer is under way, with a partial file on
        // disk to delete.
        Pump.Until(() => request.DownloadedBytes >= 100000);
        Assert.True(File.Exists(handler.PartialPath));

        request.Dispose();
        Pump.Drain();

        Assert.False(File.Exists(handler.PartialPath));
        Assert.False(File.Exists(target));
    }
}
