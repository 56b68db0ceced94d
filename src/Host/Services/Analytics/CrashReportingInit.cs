using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// The crash-reporting start component that some scenes carry: when it starts it runs the analytics service's
/// readiness check on its own and, when the service is available, has uncaught exceptions reported as fatal.
/// It sends no events and does not make <see cref="AnalyticsManager.analyticsReady"/> true.
/// </summary>
public sealed class CrashReportingInit : Behaviour
{
    /// <summary>Completes once the readiness check started by this component has been applied; null before it starts.</summary>
    public Task? ReadinessCheck { get; private set; }

    /// <summary>Starts the readiness check (outside the editor).</summary>
    protected override void OnStart()
    {
        if (Application.Platform == RuntimePlatform.Editor)
        {
            ReadinessCheck = Task.CompletedTask;
            return;
        }

        ReadinessCheck = AnalyticsManager.CheckReadiness("CrashReportingInit", static () =>
        {
            AnalyticsManager.CrashReporting.ReportUncaughtExceptionsAsFatal = true;
            Log.Debug("CrashReportingInit>> crash reporting ready");
        });
    }
}
