namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// The analytics backend behind <see cref="AnalyticsManager"/>. Sends come from the main thread; the
/// dependency check may complete on any thread. No member throws for a failed send.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks, and where it can fixes, what the service needs before it can send.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Switches collection on or off; while off, events and user properties are ignored.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Sends an event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Sends an event with a single text parameter.</summary>
    void LogEvent(string name, string parameterName, string parameterValue);

    /// <summary>Sends an event with several text parameters, in the given order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Sets a user property.</summary>
    void SetUserProperty(string name, string property);
}
