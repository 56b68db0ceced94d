using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// The desktop analytics backend: every event, user property and fatal exception becomes one record in
/// <see cref="AnalyticsEventFile.RelativePath"/> in the persistent root and, when a collector is configured,
/// is also posted to it in batches. The dependency check opens the file and succeeds when it is open.
/// </summary>
public sealed class DesktopAnalyticsService : IAnalyticsService, IDisposable
{
    private readonly DesktopAnalyticsOptions _options;
    private readonly HttpClient? _client;
    private readonly object _gate = new();
    private AnalyticsEventFile? _file;
    private AnalyticsCollector? _collector;
    private volatile bool _collectionEnabled = true;
    private bool _disposed;

    /// <summary>Creates the backend; nothing is opened before <see cref="CheckAndFixDependenciesAsync"/>.</summary>
    /// <param name="options">File, collector and batching settings.</param>
    /// <param name="client">The HTTP client for the collector; one is made when none is given.</param>
    public DesktopAnalyticsService(DesktopAnalyticsOptions? options = null, HttpClient? client = null)
    {
        _options = options ?? new DesktopAnalyticsOptions();
        _client = client;
    }

    /// <summary>The event file's full path once opened, else null.</summary>
    public string? FilePath
    {
        get
        {
            lock (_gate)
            {
                return _file?.FilePath;
            }
        }
    }

    /// <summary>True while the event file is open.</summary>
    public bool IsOpen
    {
        get
        {
            lock (_gate)
            {
                return _file?.IsOpen == true;
            }
        }
    }

    /// <summary>The collector client, when a collector URL is configured and the backend is open.</summary>
    public AnalyticsCollector? Collector
    {
        get
        {
            lock (_gate)
            {
                return _collector;
            }
        }
    }

    /// <summary>Opens the event file (on a worker thread) and, when configured, the collector client.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Open);

    /// <inheritdoc />
    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    /// <inheritdoc />
    public void LogEvent(string name) => Write(AnalyticsRecord.EventKind, name, []);

    /// <inheritdoc />
    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Write(AnalyticsRecord.EventKind, name, [new AnalyticsParameter(parameterName, parameterValue)]);

    /// <inheritdoc />
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Write(AnalyticsRecord.EventKind, name, [.. parameters]);

    /// <inheritdoc />
    public void SetUserProperty(string name, string property) =>
        Write(AnalyticsRecord.UserPropertyKind, name, [new AnalyticsParameter("value", property)]);

    /// <summary>
    /// Records an exception that nothing caught as a "fatal" record: the exception's type as name, then
    /// "source", "message" and "stack_trace". Written even while collection is off; any thread.
    /// </summary>
    public void RecordFatal(Exception exception, string source)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var root = exception is AggregateException { InnerExceptions.Count: 1 } single ? single.InnerExceptions[0] : exception;
        Append(new AnalyticsRecord(
            EngineClock.Current.UnixTimeMilliseconds,
            AnalyticsRecord.FatalKind,
            root.GetType().FullName ?? root.GetType().Name,
            [
                new AnalyticsParameter("source", source),
                new AnalyticsParameter("message", root.Message),
                new AnalyticsParameter("stack_trace", exception.ToString()),
            ]));
    }

    /// <summary>Posts what is pending (with a short time limit) and closes the file.</summary>
    public void Dispose()
    {
        AnalyticsEventFile? file;
        AnalyticsCollector? collector;
        lock (_gate)
        {
            _disposed = true;
            file = _file;
            collector = _collector;
            _file = null;
            _collector = null;
        }

        collector?.Dispose();
        file?.Dispose();
    }

    private DependencyStatus Open()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return DependencyStatus.UnavailableDisabled;
            }

            if (_file is { IsOpen: true })
            {
                return DependencyStatus.Available;
            }

            var path = _options.FilePath ?? Path.Combine(Application.PersistentDataPath, AnalyticsEventFile.RelativePath);
            try
            {
                _file?.Dispose();
                _file = AnalyticsEventFile.Open(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Log.Error($"AnalyticsManager>> cannot open the analytics file {path}: {ex.Message}");
                return ex is UnauthorizedAccessException ? DependencyStatus.UnavailablePermission : DependencyStatus.UnavailableOther;
            }

            if (_options.CollectorUrl is { } url && _collector is null)
            {
                _collector = new AnalyticsCollector(url, _options, _client);
            }

            return DependencyStatus.Available;
        }
    }

    private void Write(string kind, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_collectionEnabled)
        {
            return;
        }

        Append(new AnalyticsRecord(EngineClock.Current.UnixTimeMilliseconds, kind, name, parameters));
    }

    private void Append(AnalyticsRecord record)
    {
        AnalyticsEventFile? file;
        AnalyticsCollector? collector;
        lock (_gate)
        {
            file = _file;
            collector = _collector;
        }

        if (file is null)
        {
            return;
        }

        // A full disk does not keep the record from the collector, nor a collector that is down from the file.
        var json = record.ToJson();
        file.AppendJson(json);
        collector?.Enqueue(json);
    }
}
