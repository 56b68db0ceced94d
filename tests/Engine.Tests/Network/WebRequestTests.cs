/*
 * Checks web requests over HTTP from sending to disposal, against a shared test server whose
 * bodies follow a known byte pattern. A worker reads from the network and queues chunks, and
 * handlers and completion listeners run only when the test pumps, as the engine's main loop would
 * do. Most tests send through Pump.Run and then inspect the result, the status, the error and what
 * RecordingHandler noted. Tests that abort, time out or dispose midway pump by hand, and often
 * drain at the end so that no worker lives on into the next test.
 */
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Context;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class WebRequestTests(TestWebServer server)
{
    /// <summary>
    /// Builds the expected bytes from offset start on: the pattern depends on the position alone,
    /// so a part can be checked without the whole.
    /// </summary>
    private static byte[] Pattern(long start, int count) =>
        Enumerable.Range(0, count).Select(i => TestWebServer.PatternAt(start + i)).ToArray();

    [Fact]
    public void Get_WholeBody_BufferKeepsBytesStatusAndHeaders()
    {
        using var request = Pump.Run(WebRequest.Get(server.BaseUrl + "/bytes/300000"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Pattern(0, 300000), request.DownloadHandler!.Data);
        Assert.Equal(300000UL, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // The name is given in lower case on purpose: header lookup must ignore case.
        Assert.Equal("300000", request.GetResponseHeader("content-length"));
    }

    /// <summary>
    /// A chunked answer carries no total length, so the handler gets no length call and its first
    /// call is already data.
    /// </summary>
    [Theory]
    [InlineData("/bytes/1000000", true)]
    [InlineData("/bytes/1000000?chunked=1", false)]
    public void Get_StreamingHandler_GetsLengthThenBoundedChunksThenEnd(string path, bool announcesLength)
    {
        var handler = new RecordingHandler(bufferSize: 65536);
        using var request = Pump.Run(new WebRequest(server.BaseUrl + path, handler));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1000000, handler.Received);
        Assert.Equal(-1, handler.Mismatch);
        // The handler must be given the very buffer it passed to its base class, not a fresh array
        // for each chunk.
        Assert.False(handler.ForeignBuffer);
        Assert.InRange(handler.LargestChunk, 1, 65536);
        Assert.Equal(announcesLength ? 1000000UL : null, handler.ContentLength);
        Assert.Equal(announcesLength ? "length" : "data", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        Assert.Single(handler.Calls, c => c == "complete");
    }

    [Fact]
    public void Text_Utf8WithByteOrderMark_DecodesWithoutTheMark()
    {
        using var request = Pump.Run(WebRequest.Get(server.BaseUrl + "/text"));

        Assert.Equal("héllo wörld ✓\nline two", request.DownloadHandler!.Text);
    }

    [Fact]
    public void SetRequestHeader_EmptyAcceptEncodingAndCustom_AreSentAndResponseHeadersRead()
    {
        var request = WebRequest.Get(server.BaseUrl + "/echo");
        // An empty value must still be sent as a header, which the echo shows as a pair of empty
        // brackets, and not be taken as a wish to leave it out.
        request.SetRequestHeader("Accept-Encoding", "");
        request.SetRequestHeader("X-Probe", "first");
        // Names that differ only in case are the same header, so the second value replaces the
        // first and is not added to it.
        request.SetRequestHeader("x-probe", "second");
        using var done = Pump.Run(request);

        var lines = done.DownloadHandler!.Text!.Split('\n');
        Assert.Contains("Accept-Encoding: []", lines);
        Assert.Contains("X-Probe: [second]", lines, StringComparer.OrdinalIgnoreCase);
        Assert.Equal("yes", done.GetResponseHeader("x-test"));
        Assert.Equal("one, two", done.GetResponseHeader("X-Multi"));
        Assert.Null(done.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public void Range_PartialAnswer_Is206WithContentRangeAndTheAskedBytes()
    {
        // Offset 100 lines the pattern check up with the first byte of the range.
        var handler = new RecordingHandler(firstOffset: 100);
        var request = new WebRequest(server.BaseUrl + "/bytes/1000", handler);
        request.SetRequestHeader("Range", "bytes=100-199");
        using var done = Pump.Run(request);

        Assert.Equal(WebRequestResult.Success, done.Result);
        Assert.Equal(206, done.ResponseCode);
        Assert.Equal("bytes 100-199/1000", done.GetResponseHeader("Content-Range"));
        // The announced length is that of the part, 100 bytes, and not the 1000 of the whole
        // resource.
        Assert.Equal(100UL, handler.ContentLength);
        Assert.Equal(100, handler.Received);
        Assert.Equal(-1, handler.Mismatch);
    }

    /// <summary>
    /// The second case asks for 50-59 and is answered with bytes 0-9. Passing such data on would
    /// put bytes at the wrong offset, so the request must fail before the handler sees any.
    /// </summary>
    [Theory]
    [InlineData("/badrange", null)]
    [InlineData("/wrongstart", "bytes=50-59")]
    public void Range_AnswerContradictingItself_IsDataProcessingErrorWithoutData(string path, string? range)
    {
        var handler = new RecordingHandler();
        var request = new WebRequest(server.BaseUrl + path, handler);
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        using var done = Pump.Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, done.Result);
        Assert.Equal(206, done.ResponseCode);
        Assert.Contains("bytes 0-9", done.Error, StringComparison.Ordinal);
        Assert.Equal(0, handler.DataCalls);
        Assert.False(handler.Completed);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public void ErrorStatus_IsProtocolErrorWithCodeAndStatusLine(int code, string error)
    {
        using var request = Pump.Run(WebRequest.Get(server.BaseUrl + "/status/" + code));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // The body of an error answer still reaches the handler, so a caller can read what the
        // server said.
        Assert.Equal($"status {code}", request.DownloadHandler!.Text);
    }

    [Fact]
    public void Redirect_IsFollowed()
    {
        using var request = Pump.Run(WebRequest.Get(server.BaseUrl + "/redirect"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Pattern(0, 10), request.DownloadHandler!.Data);
    }

    /// <summary>
    /// The first path sends nothing within the test, so the status stays 0; the second delivers
    /// 1000 bytes and then falls silent. The time limit must hold in both phases.
    /// </summary>
    [Theory]
    [InlineData("/delay/600000", 0)]
    [InlineData("/stall/1000", 1000)]
    public void Timeout_BeforeOrDuringTheBody_EndsWithRequestTimeout(string path, int bytesBeforeStall)
    {
        var clock = new FakeTimeProvider();
        // The fake clock is in place before the request is sent, so the timeout moves only when
        // the test advances it.
        EngineContext.Current.Clock = new EngineClock(clock);
        var handler = new RecordingHandler();
        using var request = new WebRequest(server.BaseUrl + path, handler) { Timeout = 5 };
        request.SendWebRequest();
        // For the delayed path this holds at once, with status 0 and no bytes; for the stalled one
        // it waits until the 1000 bytes have been handed over.
        Pump.Until(() => request.ResponseCode == (bytesBeforeStall > 0 ? 200 : 0) && handler.Received == bytesBeforeStall);

        clock.Advance(TimeSpan.FromSeconds(4.9));
        // At 4.9 of 5 seconds the request must survive; the 20 rounds give a timeout that fires
        // too early the chance to show.
        for (var i = 0; i < 20; i++)
        {
            WebRequestPump.RunPending();
            Thread.Sleep(1);
        }

        Assert.False(request.IsDone);
        // Brings the total to 5.1 seconds, just past the limit.
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Pump.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.False(handler.Completed);
        Pump.Drain();
    }

    [Fact]
    public void ConnectionRefused_IsConnectionErrorSayingSo()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Binding and then stopping yields a port number on which nothing listens, so the
        // connection is refused.
        listener.Stop();

        using var request = Pump.Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Https_UntrustedCertificate_IsRefused()
    {
        using var request = Pump.Run(WebRequest.Get(server.HttpsUrl + "/bytes/10"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Unable to complete SSL connection", request.Error, StringComparison.Ordinal);
        // The failure comes during the handshake, before any body, and Data is then an empty
        // array, not null.
        Assert.Empty(request.DownloadHandler!.Data!);
    }

    /// <summary>
    /// The two cases differ in how a cut shows: with a length there are fewer bytes than announced,
    /// and with chunked transfer the closing chunk is missing.
    /// </summary>
    [Theory]
    [InlineData("/cut/1000000/300000")]
    [InlineData("/cut/1000000/300000?chunked=1")]
    public void BodyCutMidway_IsConnectionErrorAndNeverComplete(string path)
    {
        var handler = new RecordingHandler();
        using var request = Pump.Run(new WebRequest(server.BaseUrl + path, handler));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains("Connection", request.Error, StringComparison.Ordinal);
        // A range and not an exact count, because the failure may be seen before each byte sent
        // has been delivered.
        Assert.InRange(handler.Received, 0, 300000);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void MoreBytesThanAnnounced_HandlerGetsExactlyTheAnnouncedBody()
    {
        // HTTP/1.1 frames the body by Content-Length: the 20 extra bytes belong to the connection,
        // which the client drops; they must never reach the handler as part of this body.
        var handler = new RecordingHandler();
        using var request = Pump.Run(new WebRequest(server.RawUrl + "/overlong", handler));

        Assert.Equal(10UL, handler.ContentLength);
        Assert.Equal(10, handler.Received);
        Assert.Equal(-1, handler.Mismatch);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Abort_InsideReceiveData_StopsDeliveryAndReportsRequestAborted()
    {
        // The handler's callback needs the request and the request needs the handler, so the
        // variable is declared first. The callback runs only under the pump, by when it has been
        // assigned.
        WebRequest? request = null;
        // Returns true so that the stop can only come from Abort and not from the handler refusing
        // the data.
        var handler = new RecordingHandler { OnChunk = _ => { request!.Abort(); return true; } };
        request = new WebRequest(server.BaseUrl + "/bytes/8000000", handler);
        var completions = 0;
        var operation = request.SendWebRequest();
        operation.Completed += _ => completions++;

        Pump.Until(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Pump.Drain();

        // Chunks already queued when Abort was called must not be delivered, even by the drain.
        Assert.Equal(1, handler.DataCalls);
        Assert.False(handler.Completed);
        Assert.Equal(1, completions);
        request.Dispose();
    }

    [Fact]
    public void Abort_FromOutsideWhileStalled_EndsAtOnceAndLetsTheWorkerGo()
    {
        var handler = new RecordingHandler();
        var request = new WebRequest(server.BaseUrl + "/stall/1000", handler);
        request.SendWebRequest();
        Pump.Until(() => handler.Received == 1000);

        request.Abort();

        // No pump runs between Abort and this check, so the request has to be ended by the call
        // itself.
        Assert.True(request.IsDone);
        Assert.True(request.Operation!.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Pump.Drain();
        Assert.False(handler.Completed);
        // Aborting a request that has ended changes nothing; the first error stays.
        request.Abort();
        Assert.Equal("Request aborted", request.Error);
        request.Dispose();
    }

    [Fact]
    public void ReceiveData_ReturningFalse_StopsTheTransferAsDataProcessingError()
    {
        var handler = new RecordingHandler { OnChunk = _ => false };
        using var request = Pump.Run(new WebRequest(server.BaseUrl + "/bytes/4000000", handler));
        Pump.Drain();

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("ReceiveData refused", request.Error, StringComparison.Ordinal);
        // One refusal is final: chunks still waiting are dropped, and the transfer ends as a
        // processing error, not as a network one.
        Assert.Equal(1, handler.DataCalls);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void ReceiveData_Throwing_FailsTheRequestAndLogs()
    {
        var logged = new List<string>();
        // A named local function, so that the same handler can be taken off the log again in the
        // finally block even when an assert fails.
        void OnLog(LogLevel level, string message) => logged.Add(message);
        Log.MessageLogged += OnLog;
        try
        {
            // The exception must not escape through the pump; it ends this request and its message
            // goes to both the error and the log.
            var handler = new RecordingHandler { OnChunk = _ => throw new InvalidDataException("bad chunk") };
            using var request = Pump.Run(new WebRequest(server.BaseUrl + "/bytes/1000", handler));

            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Contains("bad chunk", request.Error, StringComparison.Ordinal);
            Assert.Contains(logged, m => m.Contains("bad chunk", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Backpressure_UnpumpedRequest_WorkerStopsAtTheQueueBound()
    {
        const int size = 64 * 1024 * 1024;
        var handler = new RecordingHandler(bufferSize: 65536);
        var request = new WebRequest(server.BaseUrl + "/bytes/" + size, handler);
        request.SendWebRequest();

        // Without the main thread taking chunks, the worker fills its queue and then waits:
        // what it read ahead stops growing, at or below the bound (plus the one chunk in hand).
        var deadline = DateTime.UtcNow.AddSeconds(20);
        long seen = -1;
        var still = 0;
        while (still < 30 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            var now = request.PendingBytes;
            // One chunk of 65536 bytes may be in the worker's hand on top of the full queue, hence
            // the added margin.
            Assert.InRange(now, 0, WebRequest.MaxQueuedBytes + 65536);
            // Counts readings in a row with no growth, 30 of them 10 ms apart. Below a quarter of
            // the bound the count goes back to zero, so a slow start is not taken for a full
            // queue.
            still = now == seen && now >= WebRequest.MaxQueuedBytes / 4 ? still + 1 : 0;
            seen = now;
        }

        // Fails if the loop ended at its deadline and not because the queue had settled.
        Assert.Equal(30, still);
        Assert.Equal(0, handler.DataCalls);

        // Pumping frees room in the queue, so the worker must resume and bring the remaining bytes
        // in order.
        Pump.Until(() => request.IsDone, seconds: 60);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(size, handler.Received);
        Assert.Equal(-1, handler.Mismatch);
        Assert.Equal(0, request.PendingBytes);
        request.Dispose();
    }

    [Fact]
    public void Completed_FiresOnceOnThePump_AndAtOnceWhenAddedLate()
    {
        var request = WebRequest.Get(server.BaseUrl + "/bytes/10");
        var operation = request.SendWebRequest();
        var calls = new List<string>();
        // A listener that throws must not keep those added after it from being called, nor break
        // the pump.
        operation.Completed += _ => throw new InvalidOperationException("listener fault");
        operation.Completed += op => calls.Add($"early {op.Request.Result}");

        Pump.Until(() => operation.IsDone);
        // One more round after the end shows that the listeners are not called a second time.
        WebRequestPump.RunPending();
        Assert.Equal(["early Success"], calls);

        // The operation is already done, so the listener runs during the subscription itself, with
        // no further pump.
        operation.Completed += _ => calls.Add("late");
        Assert.Equal(["early Success", "late"], calls);
        Assert.False(operation.KeepWaiting);
        Assert.Equal(1f, operation.Progress);
        request.Dispose();
    }

    [Fact]
    public void Dispose_MidTransfer_AbortsDisposesHandlerAndReleasesTheWorker()
    {
        var handler = new RecordingHandler();
        var request = new WebRequest(server.BaseUrl + "/stall/1000", handler);
        request.SendWebRequest();
        Pump.Until(() => handler.Received > 0);

        request.Dispose();

        Assert.True(handler.IsDisposed);
        // The outcome stays readable after disposal, while sending again throws.
        Assert.Equal("Request aborted", request.Error);
        Pump.Drain();
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }

    [Fact]
    public void Misuse_ThrowsWithAMessage()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/bytes/10");
        // A line break in a value would let it start a header of its own, here a second Host, so
        // it is refused when set.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nHost: elsewhere"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v"));
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = -1);

        Pump.Run(request);

        // A request can be sent only once, and its headers and timeout are fixed from then on;
        // changing them late throws instead of having no effect.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=0-1"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
    }

    /// <summary>
    /// A bad address does not throw from Get or from sending. It ends as a connection error, so
    /// callers deal with it like any other failed request.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.invalid/file", "Unsupported URL scheme \"ftp\"")]
    [InlineData("http://", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void BadUrl_IsConnectionErrorSayingWhy(string url, string error)
    {
        using var request = Pump.Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
    }
}
