namespace Playhouse.ContentTool.Source;

/// <summary>
/// The host ("mainapp") or one sub-app: its name, the version folder it goes to on a server, the platforms
/// whose app package ships it, and its packages (host: bytes, bundles, raw files; sub-app: bundles, raw files).
/// </summary>
internal sealed record AppContent(string Name, int Version, TargetPlatforms Shipped, IReadOnlyList<PackageContent> Packages)
{
    public bool IsMainApp => Name == ContentLayout.MainApp;

    /// <summary>Every file of the app, in file-list order.</summary>
    public IEnumerable<ContentFile> Files => Packages.SelectMany(p => p.Files).OrderBy(f => f.RelativePath, StringComparer.Ordinal);

    public bool IsShippedOn(TargetPlatforms platform) => (Shipped & platform) != 0;
}
