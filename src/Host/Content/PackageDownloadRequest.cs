namespace Playhouse.Host.Content;

/// <summary>One file to fetch from the chosen server into the persistent root.</summary>
/// <param name="FileUrl">The file's path under the root path on the server.</param>
/// <param name="Local">The full local path (inside the persistent root).</param>
/// <param name="Server">The chosen server.</param>
/// <param name="RootPath">The root path of the version.</param>
/// <param name="IsZip">True for a package: its meta file is read first and the download must match it.</param>
/// <param name="AutoMoveFile">True when the file arrives under its name + "_" and (not a package) is then moved into place.</param>
/// <param name="Progress">Receives the transfer's fraction, or null.</param>
/// <param name="Operation">The side's operation; the requests are its own.</param>
internal sealed record PackageDownloadRequest(
    string FileUrl,
    string Local,
    ConfigUrls Server,
    string RootPath,
    bool IsZip,
    bool AutoMoveFile,
    Action<float>? Progress,
    ContentOperation Operation);
