using System.Globalization;
using System.Text.Json;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>
/// The host's access to the remote configuration service: named text values fetched once per run and read by
/// key, with records from the SDK configuration document as defaults. Main thread only; in the editor every
/// operation short-cuts.
/// </summary>
public sealed class RemoteConfigManager
{
    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };
    private readonly IRemoteConfigService _service;
    private CommonKey? defaultCommonKey;
    private Newest_version? defaultNewestversion;
#pragma warning disable IDE0052 // Parsed for completeness; no operation hands it out.
    private main_app_urls? default_main_app_urls;
#pragma warning restore IDE0052

    /// <summary>Creates the manager over a service backend.</summary>
    public RemoteConfigManager(IRemoteConfigService service) => _service = service ?? throw new ArgumentNullException(nameof(service));

    private static bool IsEditor => Application.Platform == RuntimePlatform.Editor;

    /// <summary>Registers an empty set of in-app defaults.</summary>
    public void Init()
    {
        if (IsEditor)
        {
            return;
        }

        _service.SetDefaults(new Dictionary<string, string>());
        Log.Debug("RemoteConfigManager Init...");
    }

    /// <summary>Asks the service to fetch from the server; <see cref="FetchComplete"/> runs on the main thread after.</summary>
    public Task? FetchDataAsync()
    {
        if (IsEditor)
        {
            return null;
        }

        Log.Debug("Fetching data...");
        var fetch = _service.FetchAsync(TimeSpan.Zero);
        return fetch.ContinueWith(t => MainThread.Post(() => FetchComplete(t)), TaskScheduler.Default);
    }

    /// <summary>Activates fetched values after a successful fetch, or logs why not.</summary>
    public void FetchComplete(Task fetchTask)
    {
        ArgumentNullException.ThrowIfNull(fetchTask);
        if (!fetchTask.IsCompleted)
        {
            Log.Warning("Retrieval hasn't finished.");
            return;
        }

        var info = _service.Info;
        if (info.LastFetchStatus == LastFetchStatus.Success)
        {
            _service.ActivateAsync().ContinueWith(
                _ => MainThread.Post(() => Log.Debug(string.Format(CultureInfo.CurrentCulture, "Remote data loaded and ready for use. Last fetch time {0}.", info.FetchTime))),
                TaskScheduler.Default);
            return;
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} was unsuccessful\n{1}: {2}", "FetchComplete", "LastFetchStatus", info.LastFetchStatus));
    }

    /// <summary>Takes the defaults out of the SDK configuration document. A document that is not JSON throws.</summary>
    public void SetDefaultValue(string configTxt)
    {
        if (IsEditor)
        {
            return;
        }

        (defaultCommonKey, defaultNewestversion, default_main_app_urls) = ReadDefaults(configTxt);
    }

    /// <summary>
    /// The three default records an SDK document carries ("common_key", "newest_version", "main_app_urls"), read as
    /// <see cref="SetDefaultValue"/> reads them; the SDK document is accepted only when this succeeds.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON, or a record's member has the wrong type.</exception>
    internal static (CommonKey?, Newest_version?, main_app_urls?) ReadDefaults(string configTxt) => (
        JsonSerializer.Deserialize<CommonKeyStruct>(configTxt, RecordOptions)?.common_key,
        JsonSerializer.Deserialize<NewestversionStruct>(configTxt, RecordOptions)?.newest_version,
        JsonSerializer.Deserialize<main_app_urlsStruct>(configTxt, RecordOptions)?.main_app_urls);

    /// <summary>The active value of a key as text (empty when none).</summary>
    public string GetRemoteValue(string value) => IsEditor ? string.Empty : _service.GetValue(value);

    /// <summary>
    /// The active value cut down to the first quoted text that follows the first occurrence of
    /// <paramref name="key"/> and a colon. This is a text search, not a JSON parse.
    /// </summary>
    public string GetRemoteValue(string value, string? key)
    {
        if (IsEditor)
        {
            return string.Empty;
        }

        var s = _service.GetValue(value);
        if (key is null)
        {
            return s;
        }

        var at = s.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
        {
            return string.Empty;
        }

        var colon = s.IndexOf(':', at + key.Length);
        if (colon < 0)
        {
            return string.Empty;
        }

        var open = s.IndexOf('"', colon + 1);
        if (open < 0)
        {
            return string.Empty;
        }

        var close = s.IndexOf('"', open + 1);
        return close < 0 ? string.Empty : s[(open + 1)..close];
    }

    /// <summary>The "common_key" record, else the SDK document's default, else none.</summary>
    public CommonKey? GetCommonValue()
    {
        if (IsEditor)
        {
            return null;
        }

        var t = GetRemoteValue("common_key");
        Log.Debug("Remote CommonValue " + t);
        if (t.Length > 0 && TryParse<CommonKey>(t) is { } parsed)
        {
            return parsed;
        }

        return defaultCommonKey;
    }

    /// <summary>Whether the installed app is the newest published version.</summary>
    public bool IsNewestVersion()
    {
        if (IsEditor)
        {
            return true;
        }

        var t = GetRemoteValue("newest_version");
        Log.Debug("Remote newest_version " + t);
        if (t.Length > 0 && TryParse<Newest_version>(t) is { } parsed)
        {
            return parsed.newest_version;
        }

        return defaultNewestversion?.newest_version ?? true;
    }

    private static T? TryParse<T>(string text)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, RecordOptions);
        }
        catch (JsonException ex)
        {
            Log.Error("============RemoteConfig Error==============");
            Log.Error(ex.Message);
            Log.Error("============RemoteConfig Error==============");
            return null;
        }
    }
}
