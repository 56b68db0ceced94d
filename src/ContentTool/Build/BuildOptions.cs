using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Build;

/// <summary>
/// What to build from where: the source folder, the two output roots, platforms, channel, the optional signing key
/// file and the optional public key file of the app the content is for (the module must verify against it).
/// </summary>
internal sealed record BuildOptions(
    string Source,
    string ShippedOut,
    string ServerOut,
    TargetPlatforms Platforms = TargetPlatforms.Android,
    ContentChannel Channel = ContentChannel.Test,
    string? SigningKeyPath = null,
    string? PublicKeyPath = null);
