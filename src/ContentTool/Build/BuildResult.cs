namespace Playhouse.ContentTool.Build;

/// <summary>What a build wrote (one line per output, for the summary) and what it warned about.</summary>
internal sealed record BuildResult(IReadOnlyList<string> Written, IReadOnlyList<string> Warnings);
