namespace Playhouse.ContentTool.Verify;

/// <summary>One mismatch found by <see cref="ServerRootVerifier"/>: the path (relative to the server root, "/"-separated) and what is wrong there.</summary>
internal sealed record VerifyIssue(string Path, string Problem)
{
    public override string ToString() => Path + ": " + Problem;
}
