namespace Playhouse.ContentTool.Bundling;

/// <summary>What went into one bundle, for the tool's summary lines.</summary>
internal sealed record BundleSummary(string Name, int Assets, long Size, IReadOnlyList<string> Dependencies);
