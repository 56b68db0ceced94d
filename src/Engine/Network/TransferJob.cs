/*
 * Fetches one URL, over HTTP or from a local file, and turns it into an ordered run of
 * TransferEvent messages. RunAsync prepares the optional worker handler, lets Classify pick the
 * source and hands over to RunHttpAsync or RunFileAsync, which post a Response, pump the body and
 * finish with End or Failed. A file read imitates an HTTP answer, including status codes and range
 * headers. Without a worker handler the body travels as pooled chunks; with one it is written on
 * the worker and the queue carries byte counts instead. A stop and a time-out both arrive through
 * the token, and _stopRequested tells them apart.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading.Channels;

namespace Playhouse.Engine.Network;

/// <summary>
/// The worker side of one request: runs on the thread pool, reads the response in chunks and
/// writes them to a bounded channel that the main thread drains. The bound is the backpressure:
/// when the main thread falls behind, the worker waits instead of buffering ahead.
/// It never touches the request or its handler.
/// </summary>
internal sealed class TransferJob
{
    /// <summary>
    /// Shared by the jobs so that they draw on one connection pool; Lazy builds it once, on first
    /// use, even when several workers ask together.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly string _url;
    /// <summary>
    /// A list, because PrepareWorkerAsync appends the worker handler's headers to the caller's.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _headers;
    private readonly WorkerDownloadHandler? _worker;
    private readonly int _chunkSize;
    private readonly ChannelWriter<TransferEvent> _writer;
    private readonly CancellationToken _token;
    /// <summary>
    /// Volatile because the main thread writes it while the worker reads it without a lock.
    /// </summary>
    private volatile bool _stopRequested;
    /// <summary>
    /// Raised by the worker and lowered by the main thread, hence the Interlocked access. It stays
    /// 0 with a worker handler, whose bytes are not queued.
    /// </summary>
    private long _pendingBytes;
    /// <summary>
    /// Kept as a field beside the pumps' local count, so that RunHttpAsync can still name the
    /// number of bytes after a pump has thrown.
    /// </summary>
    private long _received;
    /// <summary>
    /// Bytes a worker handler took that no Progress event has carried yet.
    /// </summary>
    private long _unreported;
    // Set once the worker handler completed or was abandoned: it hears nothing more.
    private bool _workerDone;

    public TransferJob(string url, KeyValuePair<string, string>[] headers, int chunkSize, ChannelWriter<TransferEvent> writer, CancellationToken token, WorkerDownloadHandler? worker = null)
    {
        _url = url;
        // Copied, so the headers added later do not reach the caller's array.
        _headers = [.. headers];
        _worker = worker;
        _chunkSize = chunkSize;
        _writer = writer;
        _token = token;
    }

    /// <summary>Bytes read from the source and not yet taken by the main thread.</summary>
    public long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Set by the main thread before it cancels, so the worker can tell a stop from a time-out.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Called by the main thread when it has taken a chunk.</summary>
    public void ChunkTaken(int length) => Interlocked.Add(ref _pendingBytes, -length);

    /// <summary>
    /// Maps each way a transfer can end to what the main thread sees: End or Failed posted by the
    /// run methods, Failed posted here for an exception, or no closing event after a requested
    /// stop. The channel is completed last, which tells its reader that nothing more will come.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Whatever ends the transfer on its worker must arrive on the main thread as the request's failure.")]
    public async Task RunAsync()
    {
        try
        {
            // Runs before the source is chosen because the handler may add headers, and a Range
            // among them changes how both the HTTP and the file path answer.
            if (_worker is not null && !await PrepareWorkerAsync().ConfigureAwait(false))
            {
                return;
            }

            var target = Classify(_url, out var error);
            switch (target)
            {
                case Uri uri:
                    await RunHttpAsync(uri).ConfigureAwait(false);
                    break;
                case string path:
                    await RunFileAsync(path).ConfigureAwait(false);
                    break;
                default:
                    await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, error!)).ConfigureAwait(false);
                    break;
            }
        }
        catch (Exception) when (_token.IsCancellationRequested)
        {
            // The token is cancelled for a stop and for a time-out alike. After a stop the main
            // thread already knows, so nothing is posted; without one the cancel can only be
            // reported as a time-out.
            if (!_stopRequested)
            {
                await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, "Request timeout")).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            if (!_stopRequested)
            {
                await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, Describe(ex))).ConfigureAwait(false);
            }
        }
        finally
        {
            // Reached with the handler still open when no Failed event was posted, as after a
            // requested stop. After a failure PostAsync has already let it go.
            if (_worker is not null && !_workerDone)
            {
                AbandonWorker();
            }

            _writer.TryComplete();
        }
    }

    /// <summary>Lets a worker handler open what it writes into and add its headers; false when it failed.</summary>
    private async Task<bool> PrepareWorkerAsync()
    {
        try
        {
            // A failure here still leads to AbandonOnWorker, through the Failed event below, so a
            // handler must cope with being abandoned after a PrepareOnWorker that threw halfway.
            _headers.AddRange(_worker!.PrepareOnWorker(_token));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await PostAsync(TransferEvent.Failed(WebRequestResult.DataProcessingError, ex.Message)).ConfigureAwait(false);
            return false;
        }
    }

    /// <summary>
    /// Logs file errors instead of passing them on, so that they do not replace the failure being
    /// reported or keep the channel from being completed.
    /// </summary>
    private void AbandonWorker()
    {
        try
        {
            _worker!.AbandonOnWorker();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning($"WebRequest>> {_worker!.GetType().Name} could not let go of {_url}: {ex.Message}");
        }
    }

    /// <summary>Hands the answer to a worker handler; false (after reporting the failure) when it refused it.</summary>
    private async Task<bool> WorkerAcceptsAsync(long code, IReadOnlyDictionary<string, string> headers, long? length)
    {
        // A null answer means accepted, and a missing worker handler gives null too, so both cases
        // continue with the body.
        if (_worker?.AcceptOnWorker(code, headers, length) is not { } refusal)
        {
            return true;
        }

        await PostAsync(TransferEvent.Failed(WebRequestResult.DataProcessingError, refusal)).ConfigureAwait(false);
        return false;
    }

    /// <summary>The body ended as announced: a worker handler finishes it before the end is reported.</summary>
    private async Task PostEndAsync()
    {
        // The handler finishes before the last progress is handed over: a slow frame must not hold the commit.
        if (_worker is not null)
        {
            string? error;
            try
            {
                error = _worker.CompleteOnWorker();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }

            if (error is not null)
            {
                // _workerDone is still false here, so posting the failure also abandons the
                // handler.
                await PostAsync(TransferEvent.Failed(WebRequestResult.DataProcessingError, error)).ConfigureAwait(false);
                return;
            }

            // Set only after a successful completion; from here on neither PostAsync nor RunAsync
            // will abandon what the handler has committed.
            _workerDone = true;
        }

        await FlushProgressAsync().ConfigureAwait(false);
        await PostAsync(TransferEvent.End()).ConfigureAwait(false);
    }

    /// <summary>Progress of a worker handler's bytes is handed over when the queue has room, never waited for.</summary>
    private void ReportProgress(int read)
    {
        // The count is cleared only when the event got in. With a full queue, 100 bytes stay
        // unreported, and after 50 more the next attempt offers 150.
        _unreported += read;
        if (_writer.TryWrite(TransferEvent.Progress(_unreported)))
        {
            _unreported = 0;
        }
    }

    /// <summary>
    /// Waits for room, unlike ReportProgress. It is called before the final event so that the main
    /// thread's byte count is complete when it hears of the end or of a lost connection.
    /// </summary>
    private async Task FlushProgressAsync()
    {
        if (_unreported > 0)
        {
            var bytes = _unreported;
            _unreported = 0;
            await PostAsync(TransferEvent.Progress(bytes)).ConfigureAwait(false);
        }
    }

    /// <summary>An http(s) <see cref="Uri"/>, a local file path, or null with an error text.</summary>
    internal static object? Classify(string url, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "Malformed URL: the URL is empty";
            return null;
        }

        // The extra "file:" test catches forms with a single slash, such as "file:/tmp/a", which
        // lack "://" and would otherwise be taken for a relative path.
        if (!url.Contains("://", StringComparison.Ordinal) && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // A plain path, absolute or relative to the working folder.
            try
            {
                return Path.GetFullPath(url);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                error = $"Malformed path \"{url}\": {ex.Message}";
                return null;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            error = $"Malformed URL \"{url}\"";
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return uri;
        }

        if (uri.IsFile)
        {
            return uri.LocalPath;
        }

        error = $"Unsupported URL scheme \"{uri.Scheme}\" in \"{url}\"; use http, https or file";
        return null;
    }

    /// <summary>
    /// Posts the Response before anything about the body, then checks the pumped byte count against
    /// the announced length. An HTTP error status is not a failure here: its body is transferred
    /// like another and the code travels in the Response.
    /// </summary>
    private async Task RunHttpAsync(Uri uri)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        message.Version = HttpVersion.Version11;
        foreach (var (name, value) in _headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        // Returns once the headers are in, so the body is streamed through the pump. With the
        // default option HttpClient would first hold the whole response in memory.
        using var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _token).ConfigureAwait(false);
        var headers = CollectHeaders(response);
        var code = (long)response.StatusCode;
        // TrimEnd removes the space left behind when the server sent no reason phrase.
        var statusLine = string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}").TrimEnd();
        var length = response.Content.Headers.ContentLength;

        // Only a 206 is checked, since other answers are not a part of the resource.
        var rangeError = code == 206 ? CheckContentRange(response.Content.Headers.ContentRange, length) : null;
        if (rangeError is not null)
        {
            // The Response still goes first, so the main thread has the status and headers when
            // the failure arrives. The length is left out because it may be what contradicts the
            // range.
            await PostAsync(TransferEvent.Response(code, statusLine, headers, null)).ConfigureAwait(false);
            await PostAsync(TransferEvent.Failed(WebRequestResult.DataProcessingError, rangeError)).ConfigureAwait(false);
            return;
        }

        await PostAsync(TransferEvent.Response(code, statusLine, headers, length)).ConfigureAwait(false);
        if (!await WorkerAcceptsAsync(code, headers, length).ConfigureAwait(false))
        {
            return;
        }

        var body = await response.Content.ReadAsStreamAsync(_token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            long received;
            try
            {
                received = await PumpBodyAsync(body, length).ConfigureAwait(false);
            }
            catch (HandlerFault fault)
            {
                await PostAsync(TransferEvent.Failed(WebRequestResult.DataProcessingError, fault.Message)).ConfigureAwait(false);
                return;
            }
            catch (IOException ex) when (!_token.IsCancellationRequested)
            {
                // A cancelled token skips this handler, because a cancel can also surface as an
                // IOException; RunAsync then decides between stop and time-out.
                await FlushProgressAsync().ConfigureAwait(false);
                var got = length is { } total ? $" ({_received} of {total} bytes)" : $" ({_received} bytes)";
                await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, $"Connection lost while receiving the response{got}: {Innermost(ex).Message}")).ConfigureAwait(false);
                return;
            }

            // The pump signals an overrun with -1, and does so before passing on the chunk that
            // crossed the limit.
            if (received < 0)
            {
                await PostAsync(TransferEvent.Failed(WebRequestResult.DataProcessingError, $"The server sent more than the {length} bytes it announced")).ConfigureAwait(false);
                return;
            }

            // A stream that ends early without an exception is caught here. With no announced
            // length there is nothing to compare, and the end of the stream counts as the end of
            // the body.
            if (length is { } expected && received < expected)
            {
                await FlushProgressAsync().ConfigureAwait(false);
                await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, $"Connection closed after {received} of {expected} bytes")).ConfigureAwait(false);
                return;
            }
        }

        // Outside the block above, so the body stream is closed before the worker handler
        // completes and End is posted.
        await PostEndAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Answers as a server would: 200 for the whole file, 206 for a satisfiable single range and
    /// 416 for one outside the file. A missing or unopenable file has no such answer and fails as a
    /// connection error.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The file is disposed by the await using that follows.")]
    private async Task RunFileAsync(string path)
    {
        if (!File.Exists(path))
        {
            var why = Directory.Exists(path) ? $"\"{path}\" is a folder, not a file" : $"File not found: \"{path}\"";
            await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, why)).ConfigureAwait(false);
            return;
        }

        FileStream file;
        try
        {
            // Sharing read, write and delete lets other programs keep using the file meanwhile.
            // Buffer size 0 turns off FileStream's own buffer, as the pumps already read in whole
            // chunks.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, $"Cannot open \"{path}\": {ex.Message}")).ConfigureAwait(false);
            return;
        }

        await using (file.ConfigureAwait(false))
        {
            // The size is taken once and governs the whole answer. If the file grows, the pump
            // stops at this count; if it shrinks, the short count is reported as a failure.
            var size = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            long code = 200;
            var status = "OK";
            long start = 0;
            var count = size;
            // When no header matches, FirstOrDefault yields a default pair whose Value is null,
            // which means the whole file is wanted.
            var range = _headers.FirstOrDefault(h => h.Key.Equals("Range", StringComparison.OrdinalIgnoreCase)).Value;
            if (range is not null)
            {
                switch (ParseFileRange(range, size, out start, out count))
                {
                    case RangeAnswer.Partial:
                        code = 206;
                        status = "Partial Content";
                        // The end position is inclusive: "bytes=100-" on a 250-byte file gives
                        // start 100 and count 150, hence "bytes 100-249/250".
                        headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + count - 1}/{size}");
                        break;
                    case RangeAnswer.Unsatisfiable:
                        headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes */{size}");
                        // An unsatisfiable range is a complete answer with an empty body, as over
                        // HTTP, so it ends with End rather than Failed unless the worker handler
                        // refuses it.
                        await PostAsync(TransferEvent.Response(416, "HTTP/1.1 416 Range Not Satisfiable", headers, 0)).ConfigureAwait(false);
                        if (await WorkerAcceptsAsync(416, headers, 0).ConfigureAwait(false))
                        {
                            await PostEndAsync().ConfigureAwait(false);
                        }

                        return;
                    default:
                        start = 0;
                        count = size;
                        break;
                }
            }

            headers["Content-Length"] = count.ToString(CultureInfo.InvariantCulture);
            await PostAsync(TransferEvent.Response(code, $"HTTP/1.1 {code} {status}", headers, count)).ConfigureAwait(false);
            if (!await WorkerAcceptsAsync(code, headers, count).ConfigureAwait(false))
            {
                return;
            }

            file.Seek(start, SeekOrigin.Begin);
            long received;
            try
            {
                received = await PumpBodyAsync(file, count, stopAtLength: true).ConfigureAwait(false);
            }
            catch (HandlerFault fault)
            {
                await PostAsync(TransferEvent.Failed(WebRequestResult.DataProcessingError, fault.Message)).ConfigureAwait(false);
                return;
            }

            if (received < count)
            {
                await FlushProgressAsync().ConfigureAwait(false);
                await PostAsync(TransferEvent.Failed(WebRequestResult.ConnectionError, $"\"{path}\" ended after {received} of {count} bytes")).ConfigureAwait(false);
                return;
            }
        }

        await PostEndAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the body into pooled chunks and queues them. Returns the byte count, or -1 when the
    /// source yielded more than <paramref name="length"/>.
    /// </summary>
    private async Task<long> PumpBodyAsync(Stream body, long? length, bool stopAtLength = false)
    {
        // With a worker handler the bytes are not queued, so neither the pooled chunks nor
        // _pendingBytes below come into play.
        if (_worker is not null)
        {
            return await PumpIntoWorkerAsync(body, length, stopAtLength).ConfigureAwait(false);
        }

        long received = 0;
        while (true)
        {
            var want = _chunkSize;
            // Used for files, whose stream may run past the wanted range. With a chunk size of
            // 65536 and a limit of 100000, the reads ask for at most 65536 and then 34464 bytes; a
            // limit of 0 returns without reading.
            if (stopAtLength && length is { } limit)
            {
                if (received >= limit)
                {
                    return received;
                }

                want = (int)Math.Min(want, limit - received);
            }

            // Rent may hand out a longer array than asked for, so the read is cut to want. A chunk
            // therefore stays within _chunkSize, which matters to a handler that copies it into a
            // fixed buffer.
            var buffer = ArrayPool<byte>.Shared.Rent(_chunkSize);
            int read;
            try
            {
                read = await body.ReadAsync(buffer.AsMemory(0, want), _token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }

            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return received;
            }

            received += read;
            _received = received;
            if (length is { } announced && received > announced)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return -1;
            }

            // Counted before the write, because the main thread may take the chunk and call
            // ChunkTaken before WriteAsync returns, which would drive the count below zero.
            Interlocked.Add(ref _pendingBytes, read);
            try
            {
                // Waits while the channel is full, and the token can end that wait. Once written,
                // the array belongs to the reader and must not be touched or returned here.
                await _writer.WriteAsync(TransferEvent.Chunk(buffer, read), _token).ConfigureAwait(false);
            }
            catch
            {
                // The chunk was not queued, so no ChunkTaken will follow and the array is still
                // ours: both the count and the rental are undone.
                Interlocked.Add(ref _pendingBytes, -read);
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
        }
    }

    /// <summary>The body straight into a worker handler, one reused buffer, progress handed over as it goes.</summary>
    private async Task<long> PumpIntoWorkerAsync(Stream body, long? length, bool stopAtLength)
    {
        // One array serves the whole body because WriteOnWorker gets a span, which the handler
        // cannot keep past the call.
        var buffer = ArrayPool<byte>.Shared.Rent(_chunkSize);
        try
        {
            long received = 0;
            while (true)
            {
                var want = _chunkSize;
                if (stopAtLength && length is { } limit)
                {
                    if (received >= limit)
                    {
                        return received;
                    }

                    want = (int)Math.Min(want, limit - received);
                }

                var read = await body.ReadAsync(buffer.AsMemory(0, want), _token).ConfigureAwait(false);
                if (read == 0)
                {
                    return received;
                }

                received += read;
                _received = received;
                if (length is { } announced && received > announced)
                {
                    return -1;
                }

                // A read can succeed although the token was cancelled meanwhile; this keeps bytes
                // from reaching the handler after a stop or time-out.
                _token.ThrowIfCancellationRequested();
                try
                {
                    _worker!.WriteOnWorker(buffer.AsSpan(0, read));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    // Wrapped so that a full disk in the handler is not caught as the IOException
                    // of a lost connection in RunHttpAsync. ObjectDisposedException is covered
                    // too, being an InvalidOperationException.
                    throw new HandlerFault($"{_worker!.GetType().Name} could not take the data: {ex.Message}", ex);
                }

                ReportProgress(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A worker handler failed to take data: the request fails with its reason, not as a lost connection.</summary>
    private sealed class HandlerFault(string message, Exception inner) : Exception(message, inner);

    /// <summary>
    /// The single way to post events whose delivery may be waited for; chunks and opportunistic
    /// progress write to the channel directly.
    /// </summary>
    private ValueTask PostAsync(TransferEvent e)
    {
        // A worker handler lets go of what it holds before the main thread hears of the failure.
        if (e.Kind == TransferEventKind.Failed && _worker is not null && !_workerDone)
        {
            // Set before the call, so that the handler is not abandoned a second time if
            // AbandonOnWorker throws.
            _workerDone = true;
            AbandonWorker();
        }

        // Control events are never dropped for a cancel: the main thread drains the channel until the worker is gone.
        return _writer.WriteAsync(e, CancellationToken.None);
    }

    /// <summary>
    /// Returns an error text, or null when the range fits or cannot be judged. Positions are
    /// inclusive: bytes 100-199 need a length of 100, and a length of 50 is a mismatch.
    /// </summary>
    private string? CheckContentRange(ContentRangeHeaderValue? contentRange, long? length)
    {
        if (contentRange is not { From: { } from, To: { } to })
        {
            return null;
        }

        if (length is { } count && to - from + 1 != count)
        {
            return string.Create(CultureInfo.InvariantCulture, $"Content-Range bytes {from}-{to} does not match Content-Length {count}");
        }

        // A wrong start would put the bytes at the wrong offset in a resumed download. The end is
        // not compared with the one asked for, so a shorter range passes.
        var asked = _headers.FirstOrDefault(h => h.Key.Equals("Range", StringComparison.OrdinalIgnoreCase)).Value;
        if (asked is not null && TryParseSingleRangeStart(asked, out var askedFrom) && askedFrom != from)
        {
            return string.Create(CultureInfo.InvariantCulture, $"Asked for bytes from {askedFrom} but the server answered bytes {from}-{to}");
        }

        return null;
    }

    private static bool TryParseSingleRangeStart(string range, out long start)
    {
        start = 0;
        if (!range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || range.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        var byteRange = range.AsSpan(6).Trim();
        var dash = byteRange.IndexOf('-');
        // Requires a digit before the dash: "bytes=100-199" gives 100, while the suffix form
        // "bytes=-500" has its dash at 0 and yields false, as its start depends on the file's
        // size. NumberStyles.None also rejects signs and inner spaces.
        return dash > 0 && long.TryParse(byteRange[..dash].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }

    private enum RangeAnswer
    {
        Whole,
        Partial,
        Unsatisfiable,
    }

    /// <summary>A single "bytes=" range against a local file; anything else is answered with the whole file.</summary>
    private static RangeAnswer ParseFileRange(string range, long size, out long start, out long count)
    {
        // Starts out as the whole file, which is what malformed and multi-part ranges fall back
        // to.
        start = 0;
        count = size;
        if (!range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || range.Contains(',', StringComparison.Ordinal))
        {
            return RangeAnswer.Whole;
        }

        var byteRange = range.AsSpan(6).Trim();
        var dash = byteRange.IndexOf('-');
        if (dash < 0)
        {
            return RangeAnswer.Whole;
        }

        var first = byteRange[..dash].Trim();
        var last = byteRange[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (first.IsEmpty)
        {
            // Suffix range: the last N bytes.
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var suffix))
            {
                return RangeAnswer.Whole;
            }

            if (suffix == 0 || size == 0)
            {
                return RangeAnswer.Unsatisfiable;
            }

            // With a size of 1000, "bytes=-300" gives count 300 and start 700; a suffix larger
            // than the file is cut to the whole file.
            count = Math.Min(suffix, size);
            start = size - count;
            return RangeAnswer.Partial;
        }

        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out start))
        {
            return RangeAnswer.Whole;
        }

        // Stands when the end is left open. With a size of 1000, "bytes=200-" ends at 999, while
        // "bytes=5-3" is malformed and falls back to the whole file.
        var end = size - 1;
        if (!last.IsEmpty && (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out end) || end < start))
        {
            start = 0;
            return RangeAnswer.Whole;
        }

        // Tested after the syntax, so a malformed range is ignored rather than refused. An empty
        // file cannot satisfy a range that names a start, not even "bytes=0-".
        if (start >= size)
        {
            return RangeAnswer.Unsatisfiable;
        }

        // An end past the file is cut back: "bytes=900-5000" on 1000 bytes gives end 999 and count
        // 100.
        end = Math.Min(end, size - 1);
        count = end - start + 1;
        return RangeAnswer.Partial;
    }

    /// <summary>
    /// Merges response and content headers, which HttpClient keeps apart, into one case-insensitive
    /// map. NonValidated gives the values as received, without parsing, and repeated headers are
    /// joined with ", ".
    /// </summary>
    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    /// <summary>
    /// Combines a readable category with the innermost message, which usually names the actual
    /// cause, such as a socket error, where the outer ones are generic.
    /// </summary>
    internal static string Describe(Exception ex)
    {
        var detail = Innermost(ex).Message;
        if (ex is HttpRequestException http)
        {
            var kind = http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded => "The server closed the connection before answering",
                HttpRequestError.InvalidResponse => "The server sent an invalid response",
                HttpRequestError.ProxyTunnelError => "Cannot connect through the proxy",
                _ => http.InnerException is AuthenticationException ? "Unable to complete SSL connection" : "Request failed",
            };
            return $"{kind}: {detail}";
        }

        // The form in which the handler's ConnectTimeout surfaces. The request's own token is not
        // cancelled then, so RunAsync comes here instead of reporting a request time-out.
        if (ex is OperationCanceledException && ex.InnerException is TimeoutException)
        {
            return $"Cannot connect to destination host: {detail}";
        }

        // SocketException needs its own test because it does not derive from IOException.
        if (ex is SocketException or IOException)
        {
            return $"Connection lost: {detail}";
        }

        return $"Request failed: {ex.GetType().Name}: {ex.Message}";
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null)
        {
            ex = ex.InnerException;
        }

        return ex;
    }

    /// <summary>
    /// Settings here apply to every HTTP transfer, as the client is shared; what differs between
    /// requests belongs on the message or the token.
    /// </summary>
    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies arrive exactly as stored: byte counts and ranges must match the file on the server.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 32,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Recycle pooled connections so that a changed DNS answer is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own time-out through its cancellation token.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }
}
