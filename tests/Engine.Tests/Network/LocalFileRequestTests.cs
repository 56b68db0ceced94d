/*
 * Checks that a web request for a local file behaves like one to a server, with status codes,
 * content length, ranges and chunked delivery. The constructor writes a file of 200000 patterned
 * bytes, and RecordingHandler compares what arrives with that pattern. Other tests cover a missing
 * file, a folder and an empty file.
 */
using Playhouse.Engine.Network;
using Xunit;

namespace Playhouse.Engine.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class LocalFileRequestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("playhouse-web-").FullName;
    private readonly string _file;

    public LocalFileRequestTests()
    {
        // The space in the folder name makes the escaped and the plain form of the address differ.
        _file = Path.Combine(_folder, "with space", "data.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllBytes(_file, Enumerable.Range(0, 200000).Select(i => TestWebServer.PatternAt(i)).ToArray());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Forms => ["url", "escaped url", "path"];

    /// <summary>
    /// The first form puts the raw path behind the scheme, the second writes the space as %20, and
    /// the last has no scheme at all.
    /// </summary>
    private string Address(string form) => form switch
    {
        "url" => "file://" + _file,
        "escaped url" => new Uri(_file).AbsoluteUri,
        _ => _file,
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void File_WholeFile_StreamsLikeAResponse(string form)
    {
        // A 4096 byte buffer against 200000 bytes forces at least 49 chunks, so the file cannot
        // arrive in one piece.
        var handler = new RecordingHandler(bufferSize: 4096);
        using var request = Pump.Run(new WebRequest(Address(form), handler));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(200000UL, handler.ContentLength);
        Assert.Equal(200000, handler.Received);
        Assert.Equal(-1, handler.Mismatch);
        Assert.InRange(handler.LargestChunk, 1, 4096);
        Assert.True(handler.Completed);
    }

    /// <summary>
    /// An open end runs to the last byte, 199999, and a bare -5 means the final five bytes, from
    /// 199995. In 5-2 the end lies before the start, so the range is ignored and the whole file
    /// comes with status 200 and no Content-Range.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-1999", 206, 1000, 1000, "bytes 1000-1999/200000")]
    [InlineData("bytes=199990-", 206, 199990, 10, "bytes 199990-199999/200000")]
    [InlineData("bytes=-5", 206, 199995, 5, "bytes 199995-199999/200000")]
    [InlineData("bytes=5-2", 200, 0, 200000, null)]
    public void File_Range_AnswersTheAskedPart(string range, int code, long start, int count, string? contentRange)
    {
        // The pattern check starts at the offset asked for, so bytes from another part of the file
        // would show up as a mismatch.
        var handler = new RecordingHandler(firstOffset: start);
        var request = new WebRequest(_file, handler);
        request.SetRequestHeader("Range", range);
        using var done = Pump.Run(request);

        Assert.Equal(WebRequestResult.Success, done.Result);
        Assert.Equal(code, done.ResponseCode);
        Assert.Equal(count, handler.Received);
        Assert.Equal(-1, handler.Mismatch);
        Assert.Equal(contentRange, done.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public void File_RangeBeyondTheEnd_IsProtocolError416()
    {
        var request = WebRequest.Get(_file);
        // The last byte is at 199999, so this start is the first one that cannot be met.
        request.SetRequestHeader("Range", "bytes=200000-");
        using var done = Pump.Run(request);

        Assert.Equal(WebRequestResult.ProtocolError, done.Result);
        Assert.Equal(416, done.ResponseCode);
    }

    [Fact]
    public void File_MissingOrFolder_IsConnectionErrorNamingThePath()
    {
        var missing = Path.Combine(_folder, "missing.bin");
        using var a = Pump.Run(WebRequest.Get("file://" + missing));
        // A folder exists but cannot be read as a file, so it gets a message different from the
        // one for a missing path.
        using var b = Pump.Run(WebRequest.Get(_folder));

        Assert.Equal(WebRequestResult.ConnectionError, a.Result);
        Assert.Equal($"File not found: \"{missing}\"", a.Error);
        Assert.Equal(WebRequestResult.ConnectionError, b.Result);
        Assert.Contains("is a folder", b.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void File_EmptyFile_SucceedsWithNoData()
    {
        var empty = Path.Combine(_folder, "empty.txt");
        File.WriteAllBytes(empty, []);
        using var request = Pump.Run(WebRequest.Get(empty));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.DownloadHandler!.Text);
        // Nothing was there to transfer, yet a finished request must report full progress and an
        // empty text, not null.
        Assert.Equal(1f, request.DownloadProgress);
    }
}
