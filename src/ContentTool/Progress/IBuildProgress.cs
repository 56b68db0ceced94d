namespace Playhouse.ContentTool.Progress;

/// <summary>Where a long operation reports its steps: a live progress display, plain lines, or nowhere.</summary>
internal interface IBuildProgress
{
    /// <summary>Starts a step of <paramref name="total"/> units (bytes or files); dispose it when the step is done.</summary>
    IProgressStep Begin(string description, long total);
}
