using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Startup;

/// <summary>
/// The service backends a server root carries beside its content, as static files any web server can serve:
/// the SDK configuration documents under "sdk/" (one per app identifier and version, with the promotion media they
/// name), the remote configuration document "remoteconfig/remoteconfig.json" and the test ad network's creatives under
/// "ads/". The local content server also takes analytics batches at "analytics/collect" and appends them to
/// "analytics/collected.jsonl" in the root. A service the root does not carry keeps the build settings' address.
/// </summary>
internal static class LocalServices
{
    /// <summary>The folder of the SDK configuration documents.</summary>
    public const string SdkFolder = "sdk";

    /// <summary>The remote configuration document.</summary>
    public const string RemoteConfigFile = "remoteconfig/remoteconfig.json";

    /// <summary>The folder of the test ad network's creatives.</summary>
    public const string AdsFolder = "ads";

    /// <summary>The URL path of the analytics collector.</summary>
    public const string CollectorPath = "analytics/collect";

    /// <summary>The JSON-lines file the collector appends to, relative to the server root.</summary>
    public const string CollectedFile = "analytics/collected.jsonl";

    /// <summary>The settings with every service of <paramref name="root"/> served from <paramref name="baseUrl"/> (ending in "/").</summary>
    public static BuildSettings Apply(BuildSettings settings, string root, string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var result = settings with { AnalyticsCollectorUrl = baseUrl + CollectorPath };
        if (Directory.Exists(Path.Combine(root, SdkFolder)))
        {
            result = result with { SdkConfigUrl = baseUrl + SdkFolder };
        }

        if (File.Exists(Path.Combine(root, RemoteConfigFile)))
        {
            result = result with { RemoteConfigUrl = baseUrl + RemoteConfigFile };
        }

        if (Directory.Exists(Path.Combine(root, AdsFolder)))
        {
            result = result with { AdServerUrl = baseUrl + AdsFolder + "/" };
        }

        Log.Info($"Local services: SDK configuration {Describe(result.SdkConfigUrl)}, remote configuration {Describe(result.RemoteConfigUrl)}, analytics collector {Describe(result.AnalyticsCollectorUrl)}, ad creatives {Describe(result.AdServerUrl)}");
        return result;
    }

    /// <summary>The settings of an offline run: no service address at all.</summary>
    public static BuildSettings Offline(BuildSettings settings) =>
        settings with { SdkConfigUrl = string.Empty, RemoteConfigUrl = string.Empty, AnalyticsCollectorUrl = string.Empty, AdServerUrl = string.Empty };

    private static string Describe(string url) => url.Length == 0 ? "none" : url;
}
