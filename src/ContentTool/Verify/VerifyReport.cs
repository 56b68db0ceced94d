namespace Playhouse.ContentTool.Verify;

/// <summary>The outcome of verifying a server root: what was checked and every mismatch, in path order.</summary>
internal sealed record VerifyReport(int VersionFolders, int FileLists, int Files, int Packages, IReadOnlyList<VerifyIssue> Issues)
{
    public bool Passed => Issues.Count == 0;
}
