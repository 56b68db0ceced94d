using System.Text;

namespace Playhouse.Host.Content;

/// <summary>What one update pass of an app's files needs.</summary>
/// <param name="App">The app ("mainapp" or a sub-app, checked safe).</param>
/// <param name="ListPath">The full path of the app's list in the persistent root.</param>
/// <param name="Server">The chosen server.</param>
/// <param name="RootPath">The root path of the version on the server.</param>
/// <param name="Operation">The foreground operation; the requests are its own.</param>
/// <param name="WebUrl">The updater's scratch buffer for URLs.</param>
internal sealed record UpdatePassRequest(string App, string ListPath, ConfigUrls Server, string RootPath, ContentOperation Operation, StringBuilder WebUrl);
