namespace Playhouse.ContentTool.Progress;

/// <summary>Progress as plain lines, for redirected output and logs: one line as each step starts.</summary>
internal sealed class PlainProgress(TextWriter output) : IBuildProgress
{
    public IProgressStep Begin(string description, long total)
    {
        output.WriteLine(description + "...");
        return SilentProgress.Instance;
    }
}
