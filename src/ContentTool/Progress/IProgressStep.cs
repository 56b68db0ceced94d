namespace Playhouse.ContentTool.Progress;

/// <summary>One running step of an <see cref="IBuildProgress"/>. <see cref="Advance"/> may be called from several threads.</summary>
internal interface IProgressStep : IDisposable
{
    void Advance(long amount);
}
