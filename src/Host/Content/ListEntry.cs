namespace Playhouse.Host.Content;

/// <summary>One entry of a file list: the path relative to the persistent root, its digest and its full path.</summary>
/// <param name="Name">The relative path, trimmed.</param>
/// <param name="Digest">The md5 digest, trimmed.</param>
/// <param name="Local">The full path in the persistent root.</param>
internal readonly record struct ListEntry(string Name, string Digest, string Local);
