namespace Playhouse.Host.Content;

/// <summary>The outcome of a server choice: the server that answered (null when none did) and the lists now in force.</summary>
/// <param name="Server">The first server whose probe answered 200, or null.</param>
/// <param name="Lists">The server lists in force after the remote value was read.</param>
internal sealed record ServerChoice(ConfigUrls? Server, RemoteConfig Lists);
