/*
 * Discards progress through one stateless object that is both reporter and step, so steps can
 * share it and dispose it repeatedly.
 */
namespace Playhouse.ContentTool.Progress;

/// <summary>Reports nothing.</summary>
internal sealed class SilentProgress : IBuildProgress, IProgressStep
{
    public static readonly SilentProgress Instance = new();

    public IProgressStep Begin(string description, long total) => this;

    public void Advance(long amount)
    {
    }

    public void Dispose()
    {
    }
}
