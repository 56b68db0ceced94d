using System.Text;

namespace Playhouse.Host.Content;

/// <summary>What a sub-app install needs.</summary>
/// <param name="App">The sub-app's name (checked safe).</param>
/// <param name="Version">Its version: the root path on the server and the install marker.</param>
/// <param name="Server">The chosen server.</param>
/// <param name="RootPath">The root path of the version on the server.</param>
/// <param name="BundleFolder">The folder the bundle package unpacks into.</param>
/// <param name="RawFolder">The folder the raw package unpacks into.</param>
/// <param name="Background">True for pre-caching: a raw package is required and a leftover name + "bytes.zip" is removed.</param>
/// <param name="BundleProgress">Receives the fraction of the bundle package (1 when it is done).</param>
/// <param name="RawProgress">Receives the fraction of the raw package (1 when it is done).</param>
/// <param name="Operation">The side's operation; the requests are its own.</param>
/// <param name="WebUrl">The updater's scratch buffer for URLs.</param>
internal sealed record PackageInstallRequest(
    string App,
    int Version,
    ConfigUrls Server,
    string RootPath,
    string BundleFolder,
    string RawFolder,
    bool Background,
    Action<float> BundleProgress,
    Action<float> RawProgress,
    ContentOperation Operation,
    StringBuilder WebUrl);
