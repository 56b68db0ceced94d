/*
 * Serves text settings from a JSON object fetched over HTTP, in two stages: FetchAsync parks a
 * parsed document, and ActivateAsync moves it into use. GetValue reads only activated values and
 * registered defaults, so a fetch alone changes no answer. One lock guards the in-memory state,
 * while network and disk work run outside it. The constructor reloads the activated values from
 * active.json, which ActivateAsync rewrites.
 */
using System.Text.Json;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>
/// Desktop remote configuration: a JSON object of key → text fetched from a URL. The last fetched and the
/// last activated documents are kept in a folder, so the values activated in one run are in use at the
/// start of the next. Safe to call from any thread.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService
{
    /// <summary>
    /// Shared by instances given no client of their own, so connections are reused. Its timeout
    /// surfaces as TaskCanceledException, which FetchAsync records as a failed fetch.
    /// </summary>
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };

    /// <summary>
    /// Guards the four mutable fields below. Their dictionaries are replaced whole and not changed
    /// once stored, which lets ActivateAsync serialize one after leaving the lock.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _url;
    private readonly string _folder;
    private readonly HttpClient _client;
    private Dictionary<string, string> _defaults = [];
    /// <summary>
    /// Null when no fetched document awaits activation.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active;
    private RemoteConfigInfo _info = new(LastFetchStatus.Pending, DateTime.UnixEpoch);

    /// <summary>Creates the service; <paramref name="folder"/> keeps the documents between runs.</summary>
    public HttpRemoteConfigService(string url, string folder, HttpClient? client = null)
    {
        _url = url ?? string.Empty;
        _folder = folder;
        _client = client ?? SharedClient;
        _active = ReadDocument(Path.Combine(folder, "active.json")) ?? [];
    }

    /// <inheritdoc />
    public RemoteConfigInfo Info
    {
        get
        {
            lock (_gate)
            {
                return _info;
            }
        }
    }

    /// <inheritdoc />
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate)
        {
            // Copied, so later changes by the caller have no effect; a second call replaces the
            // earlier defaults instead of merging.
            _defaults = new Dictionary<string, string>(defaults);
        }
    }

    /// <inheritdoc />
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (_url.Length == 0)
        {
            Log.Warning("Remote configuration: no URL is configured; nothing fetched.");
            SetInfo(LastFetchStatus.Failure);
            return;
        }

        try
        {
            var text = await _client.GetStringAsync(_url).ConfigureAwait(false);
            // Parsing comes before the write and the hand-over, so a bad document disturbs neither
            // the file nor values already waiting. Valid JSON that is no object, such as [1],
            // gives null and joins the same failure path.
            var values = Parse(text) ?? throw new JsonException("the document is not a JSON object");
            WriteAtomically(Path.Combine(_folder, "fetched.json"), text);
            lock (_gate)
            {
                _fetched = values;
            }

            SetInfo(LastFetchStatus.Success);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or IOException or UnauthorizedAccessException)
        {
            // The listed failures do not reach the awaiting caller as exceptions; Info tells
            // success from failure, and RemoteConfigManager.FetchComplete checks it.
            Log.Warning($"Remote configuration fetch from {_url} failed: {ex.Message}");
            SetInfo(LastFetchStatus.Failure);
        }
    }

    /// <inheritdoc />
    public Task<bool> ActivateAsync()
    {
        Dictionary<string, string>? fetched;
        lock (_gate)
        {
            fetched = _fetched;
            if (fetched is null)
            {
                return Task.FromResult(false);
            }

            // Taking the document and clearing it under one lock means each fetch is activated
            // once; a repeated call returns false.
            _active = fetched;
            _fetched = null;
        }

        try
        {
            WriteAtomically(Path.Combine(_folder, "active.json"), JsonSerializer.Serialize(fetched));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The new values are already in use, so a failed save still returns true.
            Log.Warning($"Remote configuration: activated values could not be kept for the next run: {ex.Message}");
        }

        return Task.FromResult(true);
    }

    /// <inheritdoc />
    public string GetValue(string key)
    {
        lock (_gate)
        {
            // An activated value wins even when it is empty text; the default serves only keys
            // absent from the active document.
            return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : string.Empty;
        }
    }

    private void SetInfo(LastFetchStatus status)
    {
        lock (_gate)
        {
            // A failure keeps the earlier time, so FetchTime is that of the last success, or the
            // epoch before one.
            _info = new RemoteConfigInfo(status, status == LastFetchStatus.Success ? EngineClock.Current.UtcNow.UtcDateTime : _info.FetchTime);
        }
    }

    private static Dictionary<string, string>? ReadDocument(string path)
    {
        try
        {
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Warning($"Remote configuration: kept values in \"{path}\" could not be read ({ex.Message}); starting without them.");
            return null;
        }
    }

    /// <exception cref="JsonException">The text is not JSON, or holds a name or text that is a lone surrogate escape.</exception>
    internal static Dictionary<string, string>? Parse(string text)
    {
        try
        {
            return ParseObject(text);
        }
        catch (InvalidOperationException ex)
        {
            // Rethrown as JsonException because the filters in FetchAsync and ReadDocument catch
            // that type.
            throw new JsonException("the document holds text that cannot be read: " + ex.Message, ex);
        }
    }

    private static Dictionary<string, string>? ParseObject(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Values are texts; a member given as JSON is kept as its JSON text.
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }

        return values;
    }

    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            // The data must reach the disk before the rename below, or a crash could leave the
            // final name on an incomplete file.
            stream.Flush(flushToDisk: true);
        }

        // The inner block has closed the temporary file by now; replacing by rename spares readers
        // a half-written document.
        File.Move(temp, path, overwrite: true);
    }
}
