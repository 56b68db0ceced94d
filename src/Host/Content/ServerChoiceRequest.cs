using System.Text;

namespace Playhouse.Host.Content;

/// <summary>What a server choice needs: the app whose list is probed, its root path, the lists in force and where the remote lists come from.</summary>
/// <param name="ProbeName">The app whose list each probe asks for.</param>
/// <param name="RootPath">The root path of the app's version.</param>
/// <param name="Lists">The server lists in force.</param>
/// <param name="DebugMode">True for a test build: its servers are <see cref="RemoteConfig.test_urls"/>.</param>
/// <param name="ConsultRemote">True when the remote value "main_app_urls" is read first.</param>
/// <param name="Operation">The side's operation; the probes are its requests.</param>
/// <param name="WebUrl">The updater's scratch buffer for URLs.</param>
internal sealed record ServerChoiceRequest(
    string ProbeName,
    string RootPath,
    RemoteConfig Lists,
    bool DebugMode,
    bool ConsultRemote,
    ContentOperation Operation,
    StringBuilder WebUrl);
