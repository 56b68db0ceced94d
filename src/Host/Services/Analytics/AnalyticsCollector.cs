using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// Posts records to an HTTP collector in batches: a JSON array of records per POST, sent every
/// <see cref="DesktopAnalyticsOptions.FlushInterval"/> or as soon as a batch is full. A batch that fails
/// stays at the head of the queue and goes again with the next post; nothing here throws to the caller.
/// A batch the collector refuses as malformed (4xx other than 408 and 429) would fail forever, so it is dropped.
/// A collector that cannot be reached is logged once, when it goes away (and once more when it is back), and is
/// asked again after a pause that doubles with every failure up to <see cref="MaxRetryPause"/>.
/// </summary>
public sealed class AnalyticsCollector : IDisposable
{
    private readonly Uri _url;
    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly DesktopAnalyticsOptions _options;
    private readonly object _gate = new();
    private readonly LinkedList<(long Sequence, string Json)> _pending = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213:Disposable fields should be disposed", Justification = "Enqueue may still run on another thread after shut-down; a semaphore whose wait handle is never asked for holds nothing to free.")]
    private readonly SemaphoreSlim _postGate = new(1, 1);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213:Disposable fields should be disposed", Justification = "Enqueue may still run on another thread after shut-down; a semaphore whose wait handle is never asked for holds nothing to free.")]
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _sequence;
    private int _dropped;
    private int _failures;
    private int _disposed;

    /// <summary>Starts a collector client for <paramref name="url"/>; without a client one over a plain socket handler is made.</summary>
    public AnalyticsCollector(Uri url, DesktopAnalyticsOptions options, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(options);
        if (options.BatchSize < 1 || options.MaxPending < options.BatchSize)
        {
            throw new ArgumentException(
                $"Analytics collector settings: BatchSize must be at least 1 and MaxPending at least BatchSize (got {options.BatchSize} and {options.MaxPending}).",
                nameof(options));
        }

        _url = url;
        _options = options;
        _ownsClient = client is null;
        _client = client ?? new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Records waiting for the collector. Any thread.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>The longest pause between two attempts at a collector that cannot be reached.</summary>
    public static readonly TimeSpan MaxRetryPause = TimeSpan.FromMinutes(10);

    /// <summary>Batches the collector accepted so far. Any thread.</summary>
    public int PostedBatches { get; private set; }

    /// <summary>Queues one record (a JSON text) for the next post. Any thread.</summary>
    public void Enqueue(string recordJson)
    {
        ArgumentNullException.ThrowIfNull(recordJson);
        bool full;
        lock (_gate)
        {
            _pending.AddLast((++_sequence, recordJson));
            if (_pending.Count > _options.MaxPending)
            {
                _pending.RemoveFirst();
                _dropped++;
            }

            full = _pending.Count >= _options.BatchSize;
        }

        if (full)
        {
            _wake.Release();
        }
    }

    /// <summary>
    /// Posts everything pending, batch by batch, until the queue is empty or a post fails.
    /// True when nothing is left. Never throws; failures are logged and the records stay queued.
    /// </summary>
    public async Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await _postGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        try
        {
            ReportDropped();
            while (true)
            {
                var batch = TakeBatch();
                if (batch.Count == 0)
                {
                    return true;
                }

                var (outcome, problem) = await PostAsync(batch, cancellationToken).ConfigureAwait(false);
                if (outcome == PostOutcome.Retry)
                {
                    if (problem.Length > 0 && _failures++ == 0)
                    {
                        Log.Warning($"AnalyticsManager>> {problem}; the records wait and go again later, at growing intervals (this is logged once until the collector answers)");
                    }

                    return false;
                }

                if (_failures > 0)
                {
                    _failures = 0;
                    Log.Info($"AnalyticsManager>> collector {_url} answers again");
                }

                Release(batch[^1].Sequence);
                if (outcome == PostOutcome.Accepted)
                {
                    PostedBatches++;
                }
            }
        }
        finally
        {
            _postGate.Release();
        }
    }

    /// <summary>Stops the timer, makes a last short attempt at what is pending, and lets go of the connection.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        _stop.Cancel();
        try
        {
            _loop.Wait();
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation.
        }

        if (PendingCount > 0)
        {
            using var last = new CancellationTokenSource(_options.FinalFlushTimeout);
            if (!FlushAsync(last.Token).GetAwaiter().GetResult())
            {
                Log.Warning($"AnalyticsManager>> {PendingCount} analytics records were not posted to the collector before shut-down (they stay in the event file)");
            }
        }

        if (_ownsClient)
        {
            _client.Dispose();
        }

        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(_options.FlushInterval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            var drained = await FlushAsync(token).ConfigureAwait(false);

            // Wakes that came while posting are answered by the post just made.
            while (_wake.Wait(0))
            {
            }

            if (!drained)
            {
                // A collector that is down is not asked again for every new record: wait, longer each time.
                try
                {
                    await Task.Delay(RetryPause(), token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private TimeSpan RetryPause()
    {
        var doublings = Math.Clamp(_failures - 1, 0, 16);
        var pause = _options.FlushInterval * Math.Pow(2, doublings);
        return pause > MaxRetryPause ? MaxRetryPause : pause;
    }

    private List<(long Sequence, string Json)> TakeBatch()
    {
        lock (_gate)
        {
            return [.. _pending.Take(_options.BatchSize)];
        }
    }

    private void Release(long lastSequence)
    {
        lock (_gate)
        {
            // Some of the batch may have given way to newer records while the post ran.
            while (_pending.First is { } head && head.Value.Sequence <= lastSequence)
            {
                _pending.RemoveFirst();
            }
        }
    }

    private void ReportDropped()
    {
        int dropped;
        lock (_gate)
        {
            dropped = _dropped;
            _dropped = 0;
        }

        if (dropped > 0)
        {
            Log.Warning($"AnalyticsManager>> the collector could not keep up: {dropped} oldest analytics records were not posted (they stay in the event file)");
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Whatever a post fails with, the records stay queued for the next one.")]
    private async Task<(PostOutcome Outcome, string Problem)> PostAsync(List<(long Sequence, string Json)> batch, CancellationToken cancellationToken)
    {
        var body = new StringBuilder(batch.Sum(static r => r.Json.Length + 1) + 2).Append('[').AppendJoin(',', batch.Select(static r => r.Json)).Append(']').ToString();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_options.RequestTimeout);
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var response = await _client.PostAsync(_url, content, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                return (PostOutcome.Accepted, string.Empty);
            }

            if (status is 408 or 429 || status >= 500)
            {
                return (PostOutcome.Retry, $"collector {_url} answered {status} for {batch.Count} records");
            }

            Log.Error($"AnalyticsManager>> collector {_url} refused {batch.Count} records with {status}; the batch is dropped (it stays in the event file)");
            return (PostOutcome.Refused, string.Empty);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return (PostOutcome.Retry, $"collector {_url} did not answer within {_options.RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return (PostOutcome.Retry, string.Empty);
        }
        catch (Exception ex)
        {
            // Connection refused, reset mid-body, TLS failures: whatever it is, the records wait for the next post.
            return (PostOutcome.Retry, $"collector {_url} cannot be reached ({ex.GetType().Name}: {ex.Message})");
        }
    }

    private enum PostOutcome
    {
        Accepted,
        Retry,
        Refused,
    }
}
