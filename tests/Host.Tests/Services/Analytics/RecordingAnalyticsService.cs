/*
 * Stands in for the analytics and crash reporting services in tests. The LogEvent overloads and
 * SetUserProperty funnel through Record, which files each one under the constant of its form, so
 * tests can tell the overloads apart. The dependency check and the collection switch stay out of
 * Calls and are kept in CheckCount and CollectionEnabled. Tests set Check and ThrowOnSend
 * beforehand to steer the outcome.
 */
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Tests.Services.Analytics;

/// <summary>An analytics service that answers its check with a chosen status and records every call with the form used.</summary>
internal sealed class RecordingAnalyticsService : IAnalyticsService, ICrashReportingService
{
    public const string NoParameters = "none";
    public const string OneParameter = "one";
    public const string ParameterArray = "array";
    public const string UserProperty = "user_property";

    private readonly List<Call> _calls = [];

    public Task<DependencyStatus> Check { get; set; } = Task.FromResult(DependencyStatus.Available);

    public int CheckCount { get; private set; }

    /// <summary>
    /// Null until the switch is first set, so a test can tell "never set" from "set to false".
    /// </summary>
    public bool? CollectionEnabled { get; private set; }

    public bool ReportUncaughtExceptionsAsFatal { get; set; }

    public Exception? ThrowOnSend { get; set; }

    /// <summary>
    /// A live view of the list: Clear also empties a reference read earlier.
    /// </summary>
    public IReadOnlyList<Call> Calls => _calls;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        CheckCount++;
        return Check;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => Record(NoParameters, name, []);

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Record(OneParameter, name, [new AnalyticsParameter(parameterName, parameterValue)]);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Record(ParameterArray, name, [.. parameters]);

    /// <summary>
    /// The property value is stored under the fixed parameter name "value".
    /// </summary>
    public void SetUserProperty(string name, string property) => Record(UserProperty, name, [new AnalyticsParameter("value", property)]);

    /// <summary>The events in the order they were sent, as "name" or "name k=v k=v".</summary>
    public List<string> Texts() =>
        [.. _calls.Where(c => c.Form != UserProperty).Select(c => string.Join(' ', [c.Name, .. c.Parameters.Select(p => p.Name + "=" + p.Value)]))];

    public void Clear() => _calls.Clear();

    private void Record(string form, string name, AnalyticsParameter[] parameters)
    {
        // Thrown before the add, so a failed send leaves no entry in Calls.
        if (ThrowOnSend is { } ex)
        {
            throw ex;
        }

        _calls.Add(new Call(form, name, parameters));
    }

    internal sealed record Call(string Form, string Name, IReadOnlyList<AnalyticsParameter> Parameters);
}
