using System.Text;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// The one way out for analytics events. Placed in a scene by the scene set-up; when it starts it checks the
/// analytics service, and once the service is ready <see cref="SendEvent"/> passes every event on and logs it.
/// Events sent before then are dropped. In the editor nothing reaches the service, but every event is logged.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    private static readonly ContextLocal<bool> ReadyOfContext = new();

    /// <summary>
    /// True once the analytics service reported ready; never goes back to false. Written by the check's own thread.
    /// Each context (each loop, each test) has its own flag.
    /// </summary>
    public static bool analyticsReady
    {
        get => ReadyOfContext.Value;
        set => ReadyOfContext.Value = value;
    }

    private static readonly object ServiceGate = new();
    private static readonly ContextLocal<DesktopServices?> DesktopOfContext = new();

    /// <summary>
    /// The analytics service: the <see cref="IAnalyticsService"/> service of the current context (a test registers
    /// a recorder), else the desktop backend over the persistent root (with the build settings' collector), made on
    /// first use.
    /// </summary>
    public static IAnalyticsService Service =>
        EngineContext.Current.Services.GetService<IAnalyticsService>() ?? Desktop().Analytics;

    /// <summary>
    /// The crash-reporting service: the <see cref="ICrashReportingService"/> service of the current context, else
    /// the desktop one beside the desktop analytics backend.
    /// </summary>
    public static ICrashReportingService CrashReporting =>
        EngineContext.Current.Services.GetService<ICrashReportingService>() ?? Desktop().Crash;

    /// <summary>Completes once the readiness check started by this component has been applied; null before it starts.</summary>
    public Task? ReadinessCheck { get; private set; }

    /// <summary>
    /// Sends one event. The parameters reach the service in the order of <paramref name="param"/>: none through the
    /// service's plain form, one through its one-parameter form, more as an array. The log line is "Event:" + name
    /// and " (" + key + ":" + value + ")" per parameter; events of two or more parameters whose name begins with
    /// "vesk_vitial" or "rc_" are not logged. Never fails towards the caller.
    /// </summary>
    /// <param name="eventName">The event name.</param>
    /// <param name="param">The parameters, or none.</param>
    /// <param name="isSDK">True for events of the SDK catalogue; it changes nothing that is sent or logged.</param>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A backend that throws must not take the caller's flow (a launch, a download) down with it.")]
    public static void SendEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? param, bool isSDK)
    {
        _ = isSDK;
        var editor = Application.Platform == RuntimePlatform.Editor;
        if (!editor && !analyticsReady)
        {
            return;
        }

        if (eventName is null)
        {
            Log.Error("AnalyticsManager>> an event without a name was not sent");
            return;
        }

        var text = new StringBuilder("Event:").Append(eventName);
        try
        {
            var pairs = param is null ? [] : param.Where(static p => p.Key is not null).Select(static p => new AnalyticsParameter(p.Key, p.Value ?? string.Empty)).ToList();
            switch (pairs.Count)
            {
                case 0:
                    if (!editor)
                    {
                        Service.LogEvent(eventName);
                    }

                    Log.Debug(text.ToString());
                    break;

                case 1:
                    if (!editor)
                    {
                        Service.LogEvent(eventName, pairs[0].Name, pairs[0].Value);
                    }

                    Append(text, pairs[0]);
                    Log.Debug(text.ToString());
                    break;

                default:
                    foreach (var pair in pairs)
                    {
                        Append(text, pair);
                    }

                    if (!eventName.StartsWith("vesk_vitial", StringComparison.Ordinal) && !eventName.StartsWith("rc_", StringComparison.Ordinal))
                    {
                        Log.Debug(text.ToString());
                    }

                    if (!editor)
                    {
                        Service.LogEvent(eventName, pairs);
                    }

                    break;
            }
        }
        catch (Exception ex)
        {
            // A backend that throws must not take the caller's flow (a launch, a download) down with it.
            Log.Error($"AnalyticsManager>> {eventName} could not be sent: {ex}");
        }
    }

    /// <summary>Sets a user property of the analytics service once it is ready (outside the editor); the pair is always logged.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A backend that throws must not take the caller's flow down with it.")]
    public static void SetUserProperty(string name, string property)
    {
        Log.Debug("AnalyticsManager>> SetUserProperty " + name + ":" + property);
        if (analyticsReady && Application.Platform != RuntimePlatform.Editor && name is not null)
        {
            try
            {
                Service.SetUserProperty(name, property ?? string.Empty);
            }
            catch (Exception ex)
            {
                Log.Error($"AnalyticsManager>> user property {name} could not be set: {ex}");
            }
        }
    }

    /// <summary>
    /// Ends the run's analytics: a backend made here posts what is pending to its collector (briefly) and closes its
    /// event file. Events sent afterwards are not recorded.
    /// </summary>
    public static void Shutdown()
    {
        lock (ServiceGate)
        {
            // The disposed backend stays in place: it takes later events and records none.
            if (DesktopOfContext.Value is { Closed: false } made)
            {
                made.Close();
            }
        }
    }

    /// <summary>
    /// Runs the service's readiness check and applies its outcome on the thread that completes it: on any status
    /// other than available an error naming it; on available <paramref name="onAvailable"/>.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Whatever the readiness check throws becomes its failed task.")]
    internal static Task CheckReadiness(string owner, Action onAvailable)
    {
        Task<DependencyStatus> check;
        try
        {
            check = Service.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            check = Task.FromException<DependencyStatus>(ex);
        }

        return check.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully && t.Result == DependencyStatus.Available)
                {
                    onAvailable();
                    return;
                }

                var status = t.IsCompletedSuccessfully ? t.Result.ToString() : DependencyStatus.UnavailableOther + " (" + t.Exception?.GetBaseException().Message + ")";
                Log.Error(owner + ">> Could not resolve all analytics dependencies: " + status);
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>Starts the readiness check (outside the editor).</summary>
    protected override void OnStart()
    {
        Log.Debug("AnalyticsManager>> start");
        if (Application.Platform == RuntimePlatform.Editor)
        {
            ReadinessCheck = Task.CompletedTask;
            return;
        }

        ReadinessCheck = CheckReadiness("AnalyticsManager", static () =>
        {
            Log.Debug("AnalyticsManager>> analytics ready");
            Service.SetAnalyticsCollectionEnabled(true);
            analyticsReady = true;
            CrashReporting.ReportUncaughtExceptionsAsFatal = true;
        });
    }

    private static void Append(StringBuilder text, AnalyticsParameter pair) =>
        text.Append(" (").Append(pair.Name).Append(':').Append(pair.Value).Append(')');

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The desktop services belong to the context; closing them disposes both.")]
    private static DesktopServices Desktop()
    {
        lock (ServiceGate)
        {
            if (DesktopOfContext.Value is { } made)
            {
                return made;
            }

            var desktop = new DesktopAnalyticsService(DesktopAnalyticsOptions.FromSettings(BuildSettings.Current));
            made = new DesktopServices(desktop, new DesktopCrashReporting(desktop));
            DesktopOfContext.Value = made;
            return made;
        }
    }

    private sealed record DesktopServices(DesktopAnalyticsService Analytics, DesktopCrashReporting Crash)
    {
        public bool Closed { get; private set; }

        public void Close()
        {
            Closed = true;
            Crash.Dispose();
            Analytics.Dispose();
        }
    }
}
