namespace Playhouse.ContentTool.Source;

/// <summary>A content source that passed every check: settings, the host's content and the sub-apps in manifest order.</summary>
internal sealed record ContentSource(
    string Root,
    LaunchSettings Settings,
    AppContent MainApp,
    IReadOnlyList<AppContent> SubApps,
    IReadOnlyList<string> Warnings)
{
    public IEnumerable<AppContent> Apps => SubApps.Prepend(MainApp);

    /// <summary>The bundle source folders of the apps' files; the build bundles them into their content folders.</summary>
    public IReadOnlyList<BundleSource> BundleSources { get; init; } = [];
}
