namespace Playhouse.ContentTool.Packaging;

/// <summary>One line of a file list: a relative content path and the lower-case MD5 of its content.</summary>
internal sealed record FileListEntry(string Path, string Md5)
{
    /// <summary>The line without its line feed: path "|" digest.</summary>
    public override string ToString() => Path + "|" + Md5;
}
