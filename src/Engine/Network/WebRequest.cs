using System.Buffers;
using System.Threading.Channels;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Network;

/// <summary>
/// A GET request over http, https, a file URL or a plain file path.
/// <para>
/// Configure it (headers, <see cref="Timeout"/>, <see cref="DownloadHandler"/>), then call
/// <see cref="SendWebRequest"/>. The transfer runs on the thread pool; the status, headers, body
/// chunks and the end are handed to the main thread and delivered by
/// <see cref="WebRequestPump.RunPending"/>, which the engine loop runs once per frame. Everything
/// public here is main-thread only. A worker never runs more than a few megabytes ahead of the
/// main thread, however large the body, except into a <see cref="WorkerDownloadHandler"/>, which takes
/// the body on the worker itself.
/// </para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Most body bytes that may wait for the main thread per request.</summary>
    internal const int MaxQueuedBytes = 4 * 1024 * 1024;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>();
    private DownloadHandler? _downloadHandler;
    private int _timeout;
    private int _stallTimeout;
    private TimeProvider _clock = TimeProvider.System;
    private long _lastActivity;
    private WebRequestOperation? _operation;
    private Channel<TransferEvent>? _channel;
    private CancellationTokenSource? _cancel;
    private TransferJob? _job;
    private int _batch;
    private ulong? _contentLength;
    private string? _statusLine;
    private bool _completionRaised;
    private bool _pumping;

    /// <summary>Creates a GET request for <paramref name="url"/> with an optional download handler.</summary>
    /// <param name="url">An http or https URL, a file URL ("file:///...") or a plain file path.</param>
    /// <param name="downloadHandler">Receives the body; without one the body is read and dropped.</param>
    public WebRequest(string url, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _downloadHandler = downloadHandler;
    }

    /// <summary>Creates a GET request whose body is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string url) => new(url, new DownloadHandlerBuffer());

    /// <summary>The URL or path given at creation.</summary>
    public string Url { get; }

    /// <summary>The request method; always "GET".</summary>
    public string Method => "GET";

    /// <summary>Receives the body. Set before sending.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent(nameof(DownloadHandler));
            _downloadHandler = value;
        }
    }

    /// <summary>Whether <see cref="Dispose"/> also disposes the download handler (default true).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds the whole transfer may take before it ends with "Request timeout"; 0 means no limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent(nameof(Timeout));
            _timeout = value;
        }
    }

    /// <summary>
    /// Seconds the transfer may go without receiving anything (no answer, no byte of the body) before it ends with
    /// a connection error saying it stalled; 0 means no limit. Counted on the pump's clock between frames, so a
    /// main thread that is merely slow to take what arrived never counts as a stall.
    /// </summary>
    public int StallTimeout
    {
        get => _stallTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent(nameof(StallTimeout));
            _stallTimeout = value;
        }
    }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The response status (200 for a whole local file, 206 for a range of one); 0 until a status arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// Null unless the request failed: "Request aborted" after <see cref="Abort"/>, "Request timeout"
    /// after the time-out, the status line (e.g. "HTTP/1.1 404 Not Found") for a protocol error,
    /// otherwise a description of what went wrong.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>True once the request has ended, whatever the result.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Body bytes delivered to the download handler so far.</summary>
    public ulong DownloadedBytes { get; private set; }

    /// <summary>
    /// Fraction of the body delivered, 0..1: by the announced length while it runs, 1 once the
    /// request succeeded; 0 while the length is unknown.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success)
            {
                return 1f;
            }

            return _contentLength is > 0 and var total ? (float)Math.Min(1.0, (double)DownloadedBytes / total) : 0f;
        }
    }

    /// <summary>The operation returned by <see cref="SendWebRequest"/>, or null before sending.</summary>
    public WebRequestOperation? Operation => _operation;

    /// <summary>Bytes read by the worker that the main thread has not taken yet.</summary>
    internal long PendingBytes => _job?.PendingBytes ?? 0;

    /// <summary>
    /// Sets a request header such as "Range" or "Accept-Encoding" (an empty value is sent as
    /// such). Setting a header again replaces it. Only before sending.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent(nameof(SetRequestHeader));
        if (name.Length == 0 || !name.All(IsTokenChar))
        {
            throw new ArgumentException($"\"{name}\" is not a valid header name: use letters, digits and !#$%&'*+-.^_`|~ only.", nameof(name));
        }

        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of header \"{name}\" contains a line break or NUL, which would split the request.", nameof(value));
        }

        _requestHeaders.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>The value set for a request header, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (var (key, value) in _requestHeaders)
        {
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>A response header by case-insensitive name (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>All response headers received so far.</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer. A request is sent once.</summary>
    /// <returns>The operation to wait on; its <see cref="WebRequestOperation.Completed"/> event fires on the main thread.</returns>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_operation is not null)
        {
            throw new InvalidOperationException($"The request for \"{Url}\" was already sent; create a new WebRequest to send again.");
        }

        _operation = new WebRequestOperation(this);
        var chunkSize = _downloadHandler?.ChunkSize ?? DownloadHandler.DefaultChunkSize;
        _batch = Math.Max(2, MaxQueuedBytes / chunkSize);
        _channel = Channel.CreateBounded<TransferEvent>(new BoundedChannelOptions(_batch)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
            AllowSynchronousContinuations = false,
        });
        _cancel = _timeout > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(_timeout), EngineClock.Current.Provider)
            : new CancellationTokenSource();

        _clock = EngineClock.Current.Provider;
        _lastActivity = _clock.GetTimestamp();
        _job = new TransferJob(Url, [.. _requestHeaders], chunkSize, _channel.Writer, _cancel.Token, _downloadHandler as WorkerDownloadHandler);
        WebRequestPump.Register(this);
        var job = _job;
        _ = EngineContext.Current.Services.GetService<RequestGate>() is { Opened.IsCompleted: false } gate
            ? gate.Opened.ContinueWith(_ => job.RunAsync(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap()
            : Task.Run(job.RunAsync);
        return _operation;
    }

    /// <summary>
    /// Ends a running transfer at once: no more data reaches the handler, the result becomes
    /// <see cref="WebRequestResult.ConnectionError"/> with the error "Request aborted". Legal
    /// inside the handler's own calls. Does nothing before sending or after the end.
    /// </summary>
    public void Abort()
    {
        if (_operation is null || IsDone)
        {
            return;
        }

        Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    /// <summary>Aborts a running transfer and, unless told otherwise, disposes the download handler.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Abort();
        IsDisposed = true;
        if (DisposeDownloadHandlerOnDispose)
        {
            _downloadHandler?.Dispose();
        }
    }

    /// <summary>
    /// Delivers what the worker handed over, at most a bounded batch per call so that a fast source
    /// cannot hold the frame. Returns true when the request needs no more pumping.
    /// </summary>
    internal bool Pump()
    {
        // A handler that pumps from inside its own callback must not see chunks out of order.
        if (_pumping)
        {
            return false;
        }

        _pumping = true;
        try
        {
            return PumpOnce();
        }
        finally
        {
            _pumping = false;
        }
    }

    private bool PumpOnce()
    {
        var reader = _channel!.Reader;
        var budget = _batch;
        var delivered = false;
        while (!IsDone && budget-- > 0 && reader.TryRead(out var e))
        {
            delivered = true;
            Deliver(e);
        }

        if (delivered)
        {
            _lastActivity = _clock.GetTimestamp();
        }
        else if (!IsDone && _stallTimeout > 0 && _clock.GetElapsedTime(_lastActivity) >= TimeSpan.FromSeconds(_stallTimeout))
        {
            var got = DownloadedBytes > 0 ? $" after {DownloadedBytes} bytes" : ResponseCode > 0 ? " after the answer's headers" : " before any answer";
            Finish(WebRequestResult.ConnectionError, $"The transfer stalled: nothing arrived for {_stallTimeout} s{got}");
        }

        if (!IsDone)
        {
            return false;
        }

        // Ended: drop whatever the worker still hands over until it is gone, giving its buffers back.
        while (reader.TryRead(out var late))
        {
            Release(late);
        }

        if (!_completionRaised)
        {
            _completionRaised = true;
            _operation!.RaiseCompleted();
        }

        if (!reader.Completion.IsCompleted)
        {
            return false;
        }

        _cancel?.Dispose();
        _cancel = null;
        return true;
    }

    private void Deliver(TransferEvent e)
    {
        switch (e.Kind)
        {
            case TransferEventKind.Response:
                ResponseCode = e.ResponseCode;
                _statusLine = e.StatusLine;
                _responseHeaders = e.Headers ?? _responseHeaders;
                if (e.ContentLength is { } length)
                {
                    _contentLength = (ulong)length;
                    CallHandler(h => h.OnContentLength((ulong)length), "ReceiveContentLength");
                }

                break;

            case TransferEventKind.Chunk:
                DownloadedBytes += (ulong)e.Length;
                if (_downloadHandler is { } handler)
                {
                    if (!CallHandler(h => h.OnData(e.Buffer!, e.Length), "ReceiveData") && !IsDone)
                    {
                        Finish(WebRequestResult.DataProcessingError, handler.RefusalReason);
                    }
                }

                Release(e);
                break;

            case TransferEventKind.Progress:
                DownloadedBytes += (ulong)e.ProgressBytes;
                break;

            case TransferEventKind.End:
                if (!CallHandler(h => h.OnBodyComplete(), "CompleteContent"))
                {
                    break;
                }

                if (ResponseCode >= 400)
                {
                    Finish(WebRequestResult.ProtocolError, _statusLine ?? $"HTTP error {ResponseCode}");
                }
                else
                {
                    Finish(WebRequestResult.Success, null);
                }

                break;

            case TransferEventKind.Failed:
                Finish(e.Result, e.Error);
                break;
        }
    }

    /// <summary>Runs a handler call; a throwing handler fails the request instead of the frame.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A download handler may be the caller's own: one that throws fails its request, not the frame.")]
    private bool CallHandler(Func<DownloadHandler, bool> call, string what)
    {
        if (_downloadHandler is not { } handler || IsDone)
        {
            return !IsDone;
        }

        try
        {
            return call(handler);
        }
        catch (Exception ex)
        {
            Log.Error($"WebRequest>> {handler.GetType().Name}.{what} threw for {Url}: {ex}");
            if (!IsDone)
            {
                Finish(WebRequestResult.DataProcessingError, $"{handler.GetType().Name}.{what} failed: {ex.Message}");
            }

            return false;
        }
    }

    private bool CallHandler(Action<DownloadHandler> call, string what) => CallHandler(h =>
    {
        call(h);
        return true;
    }, what);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A download handler may be the caller's own: one that throws fails its request, not the frame.")]
    private void Finish(WebRequestResult result, string? error)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Result = result;
        Error = error;
        if (result != WebRequestResult.Success)
        {
            _job?.RequestStop();
            try
            {
                _cancel?.Cancel();
            }
            catch (AggregateException ex)
            {
                Log.Warning($"WebRequest>> cancelling {Url}: {ex.Message}");
            }
        }

        if (_downloadHandler is { } handler)
        {
            string? keepError;
            try
            {
                keepError = handler.OnFinished(result);
            }
            catch (Exception ex)
            {
                Log.Error($"WebRequest>> {handler.GetType().Name} could not finish {Url}: {ex}");
                keepError = $"{handler.GetType().Name} failed: {ex.Message}";
            }

            if (keepError is not null && result == WebRequestResult.Success)
            {
                Result = WebRequestResult.DataProcessingError;
                Error = keepError;
            }
        }
    }

    private void Release(TransferEvent e)
    {
        if (e.Kind == TransferEventKind.Chunk)
        {
            _job!.ChunkTaken(e.Length);
            ArrayPool<byte>.Shared.Return(e.Buffer!);
        }
    }

    private void ThrowIfSent(string what)
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException($"{what} must be set before SendWebRequest (request for \"{Url}\").");
        }
    }

    private static bool IsTokenChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c, StringComparison.Ordinal);
}
