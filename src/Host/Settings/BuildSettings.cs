using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Settings;

/// <summary>
/// What a build is configured with: server addresses, the code-signing public key and the other values a
/// studio sets per release. Read from "buildsettings.json" next to the executable; each value can be
/// overridden by an environment variable PLAYHOUSE_ + the key in upper snake case (e.g. PLAYHOUSE_CONTENT_URL)
/// and by the executable's options. Holds no secret: the signing key here is the public half.
/// </summary>
public sealed record BuildSettings
{
    /// <summary>The file name looked for next to the executable.</summary>
    public const string FileName = "buildsettings.json";

    private static readonly BuildSettings Defaults = new();

    // The settings a document can set; they are read one by one with readers generated at build time, since the
    // launch reads this file first and the reflection-based serializer would spend tens of milliseconds on it.
    private static readonly PropertyInfo[] Settable =
        [.. typeof(BuildSettings).GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite)];

    /// <summary>
    /// The settings in use: the <see cref="BuildSettings"/> service of the current context (the executable registers
    /// what it loaded, a test its own), the defaults when none is registered.
    /// </summary>
    public static BuildSettings Current => EngineContext.Current.Services.GetService<BuildSettings>() ?? Defaults;

    /// <summary>Base URL of the content server the updater asks first (empty: the built-in list only).</summary>
    public string ContentUrl { get; init; } = string.Empty;

    /// <summary>Base URL of the content server the updater asks when the first one does not answer (empty: none).</summary>
    public string SecondContentUrl { get; init; } = string.Empty;

    /// <summary>Base URL of the only content server asked in the China region (empty: none).</summary>
    public string ChinaContentUrl { get; init; } = string.Empty;

    /// <summary>Where the SDK configuration document is fetched from.</summary>
    public string SdkConfigUrl { get; init; } = string.Empty;

    /// <summary>Where the remote configuration document (JSON object of key → text) is fetched from.</summary>
    public string RemoteConfigUrl { get; init; } = string.Empty;

    /// <summary>HTTP collector for analytics batches (empty: file only).</summary>
    public string AnalyticsCollectorUrl { get; init; } = string.Empty;

    /// <summary>Address of the privacy policy page the consent dialog opens.</summary>
    public string PrivacyPolicyUrl { get; init; } = string.Empty;

    /// <summary>Server of the test ad network's creatives (empty: built-in creatives).</summary>
    public string AdServerUrl { get; init; } = string.Empty;

    /// <summary>Public key (PEM, ECDSA P-256) that game code modules must be signed with.</summary>
    public string CodeSigningPublicKey { get; init; } = string.Empty;

    /// <summary>
    /// Seconds a content or file download may receive nothing before it fails as stalled (0: never); the default
    /// is 30 s.
    /// </summary>
    public int DownloadStallSeconds { get; init; } = 30;

    /// <summary>The app's package id in the store.</summary>
    public string StoreId { get; init; } = "com.playhouse.kids";

    /// <summary>Loads the settings file (missing: defaults, with a log line) and applies the environment overrides.</summary>
    public static BuildSettings Load(string path)
    {
        var settings = new BuildSettings();
        if (File.Exists(path))
        {
            try
            {
                settings = Read(File.ReadAllText(path), path);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Build settings \"{path}\" could not be read ({ex.Message}); the defaults are used.");
            }
        }
        else
        {
            Log.Warning($"Build settings \"{path}\" not found; the defaults are used.");
        }

        return settings.WithEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// Reads a settings document. A setting whose value does not parse is reported with its name and keeps its
    /// default; the other settings still apply.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    internal static BuildSettings Read(string text, string source)
    {
        try
        {
            return ReadObject(text, source);
        }
        catch (InvalidOperationException ex)
        {
            // A name or text that is a lone surrogate escape.
            throw new JsonException("the settings hold text that cannot be read: " + ex.Message, ex);
        }
    }

    private static BuildSettings ReadObject(string text, string source)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the top level is not a JSON object");
        }

        // Each setting is read on its own, so one that does not parse costs only itself; a later duplicate wins.
        var settings = new BuildSettings();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var target = Array.Find(Settable, p => string.Equals(p.Name, property.Name, StringComparison.OrdinalIgnoreCase));
            if (target is null)
            {
                continue;
            }

            try
            {
                target.SetValue(settings, JsonSerializer.Deserialize(property.Value, ValueReader(target)));
            }
            catch (JsonException ex)
            {
                Log.Error($"Build settings \"{source}\": the setting \"{property.Name}\" does not parse ({ex.Message}); its default is used.");
                target.SetValue(settings, target.GetValue(Defaults));
            }
        }

        return settings;
    }

    private static JsonTypeInfo ValueReader(PropertyInfo property) =>
        BuildSettingsJsonContext.Default.GetTypeInfo(property.PropertyType)
        ?? throw new InvalidOperationException($"the settings reader has no reader for {property.PropertyType} ({property.Name})");

    /// <summary>Applies PLAYHOUSE_* overrides read through <paramref name="lookup"/>.</summary>
    public BuildSettings WithEnvironment(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        string Pick(string name, string current) => lookup("PLAYHOUSE_" + name) is { Length: > 0 } v ? v : current;
        return this with
        {
            ContentUrl = Pick("CONTENT_URL", ContentUrl),
            SecondContentUrl = Pick("SECOND_CONTENT_URL", SecondContentUrl),
            ChinaContentUrl = Pick("CHINA_CONTENT_URL", ChinaContentUrl),
            SdkConfigUrl = Pick("SDK_CONFIG_URL", SdkConfigUrl),
            RemoteConfigUrl = Pick("REMOTE_CONFIG_URL", RemoteConfigUrl),
            AnalyticsCollectorUrl = Pick("ANALYTICS_COLLECTOR_URL", AnalyticsCollectorUrl),
            PrivacyPolicyUrl = Pick("PRIVACY_POLICY_URL", PrivacyPolicyUrl),
            AdServerUrl = Pick("AD_SERVER_URL", AdServerUrl),
            CodeSigningPublicKey = Pick("CODE_SIGNING_PUBLIC_KEY", CodeSigningPublicKey),
            StoreId = Pick("STORE_ID", StoreId),
            DownloadStallSeconds = PickSeconds(lookup, "DOWNLOAD_STALL_SECONDS", DownloadStallSeconds),
        };
    }

    private static int PickSeconds(Func<string, string?> lookup, string name, int current)
    {
        if (lookup("PLAYHOUSE_" + name) is not { Length: > 0 } text)
        {
            return current;
        }

        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
        {
            return seconds;
        }

        Log.Error($"Build setting PLAYHOUSE_{name} \"{text}\" is not a whole number of seconds; {current} is used.");
        return current;
    }
}
