using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Build;

/// <summary>What to build from where: the source folder, the two output roots, platforms, channel and the optional signing key file.</summary>
internal sealed record BuildOptions(
    string Source,
    string ShippedOut,
    string ServerOut,
    TargetPlatforms Platforms = TargetPlatforms.Android,
    ContentChannel Channel = ContentChannel.Test,
    string? SigningKeyPath = null);
