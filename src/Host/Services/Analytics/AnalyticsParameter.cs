namespace Playhouse.Host.Services.Analytics;

/// <summary>One text parameter of an analytics event.</summary>
/// <param name="Name">The parameter's key.</param>
/// <param name="Value">Its value; numbers are written as plain decimal integers.</param>
public readonly record struct AnalyticsParameter(string Name, string Value);
