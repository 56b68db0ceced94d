namespace Playhouse.Host.Services.Analytics;

/// <summary>What <see cref="AnalyticsEventFile.Read"/> found in an event file.</summary>
/// <param name="Records">Every whole record, in file order.</param>
/// <param name="SkippedLines">Lines that were not a record, such as a last line torn by a crash.</param>
public sealed record AnalyticsFileContents(IReadOnlyList<AnalyticsRecord> Records, int SkippedLines);
