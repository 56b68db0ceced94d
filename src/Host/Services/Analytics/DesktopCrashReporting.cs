using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// Crash reporting on the desktop: while <see cref="ReportUncaughtExceptionsAsFatal"/> is on, exceptions that
/// end the process (<see cref="AppDomain.UnhandledException"/>) and faulted tasks nobody looked at
/// (<see cref="TaskScheduler.UnobservedTaskException"/>) are written to the analytics backend as "fatal" records.
/// </summary>
public sealed class DesktopCrashReporting : ICrashReportingService, IDisposable
{
    /// <summary>Source parameter of a record made from an exception that ended the process.</summary>
    public const string UnhandledSource = "AppDomain.UnhandledException";

    /// <summary>Source parameter of a record made from a faulted task that was never observed.</summary>
    public const string UnobservedTaskSource = "TaskScheduler.UnobservedTaskException";

    private readonly DesktopAnalyticsService _backend;
    private readonly object _gate = new();
    private bool _hooked;

    /// <summary>Creates the reporter over the backend that keeps the records; nothing is hooked yet.</summary>
    public DesktopCrashReporting(DesktopAnalyticsService backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    /// <inheritdoc />
    public bool ReportUncaughtExceptionsAsFatal
    {
        get
        {
            lock (_gate)
            {
                return _hooked;
            }
        }

        set
        {
            lock (_gate)
            {
                if (value == _hooked)
                {
                    return;
                }

                _hooked = value;
                if (value)
                {
                    AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                    TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
                }
                else
                {
                    AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                    TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
                }
            }
        }
    }

    /// <summary>Unhooks from the process's exception events.</summary>
    public void Dispose() => ReportUncaughtExceptionsAsFatal = false;

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception
            ?? new InvalidOperationException("A non-exception object was thrown: " + e.ExceptionObject);
        Log.Error("AnalyticsManager>> fatal: " + exception);
        _backend.RecordFatal(exception, UnhandledSource);
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Error("AnalyticsManager>> fatal (unobserved task): " + e.Exception);
        _backend.RecordFatal(e.Exception, UnobservedTaskSource);
    }
}
