namespace Playhouse.Host.Content;

/// <summary>A content file whose temporary copy (its path + "_") is to replace it, with the digest the list gives.</summary>
/// <param name="Path">The full path of the content file.</param>
/// <param name="Digest">The digest its new content must have.</param>
internal readonly record struct PendingMove(string Path, string Digest)
{
    /// <summary>The temporary copy's path.</summary>
    public string Temp => Path + "_";
}
