namespace Playhouse.Host.Services.Analytics;

/// <summary>The crash-reporting side of the analytics backend.</summary>
public interface ICrashReportingService
{
    /// <summary>When true, exceptions that nothing caught are reported as fatal records.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}
