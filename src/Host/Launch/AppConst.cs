using System.Collections;
using System.Text.Json;
using Playhouse.Engine.Context;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Launch;

/// <summary>
/// The host's launch configuration: content versions, the launch time-out, test build or not, whether content
/// updates are allowed, and the sub-apps with their versions. Read from "config.json" in the shipped-content
/// root; until then, and whenever reading fails, the defaults stand.
/// </summary>
public static partial class AppConst
{
    /// <summary>The host's application key, offered to game code.</summary>
    public const string appKey = "com.qrn.mainapp";

    /// <summary>Temporary folder name offered to game code.</summary>
    public const string LuaTempDir = "tempDir";

    /// <summary>File extension of content bundles.</summary>
    public const string ExtName = ".abpack";

    /// <summary>The engine's own name of the shipped-content folder.</summary>
    public const string AssetDir = "content";

    private static readonly ContextLocal<Config> ConfigOfContext = new(static () => new());

    /// <summary>The current record.</summary>
    public static Config config => _config;

    /// <summary>Test build: content comes from the test folders and the test server list.</summary>
    public static bool DebugMode
    {
        get => _config.DebugMode;
        set => _config.DebugMode = value;
    }

    /// <summary>Content may be fetched from the network.</summary>
    public static bool UpdateMode
    {
        get => _config.UpdateMode;
        set => _config.UpdateMode = value;
    }

    /// <summary>Version of the host's own content.</summary>
    public static int wrapVersion => _config.wrapVersion;

    /// <summary>Version of the content shipped inside the app.</summary>
    public static int resVersion => _config.resVersion;

    /// <summary>Seconds the launch may spend on extraction and update together.</summary>
    public static int timeOut => _config.timeOut;

    /// <summary>Verbosity of diagnostic reporting.</summary>
    public static int eventLevel
    {
        get => _config.eventLevel;
        set => _config.eventLevel = value;
    }

    /// <summary>Parses a document, makes it the current record and logs it. A document that is not JSON throws and changes nothing.</summary>
    public static void SetConfig(string text)
    {
        var parsed = JsonSerializer.Deserialize(text, ConfigJsonContext.Default.Config)
            ?? throw new JsonException("config.json holds null instead of an object");
        _config = parsed;
        _config.Print();
    }

    /// <summary>
    /// Readies the reader of the launch configuration without reading anything: the serializer's first document
    /// costs it about 25 ms, which the executable spends on a worker at start rather than in the launch page's first
    /// frame. Any thread; the record is not touched.
    /// </summary>
    public static void PrepareReader() =>
        _ = JsonSerializer.Deserialize("""{"subappName":[""],"subappVersion":[0],"DebugMode":true,"timeOut":0,"iosLocalPro":""}""", ConfigJsonContext.Default.Config);

    /// <summary>Sub-apps shipped inside the iOS app, comma separated.</summary>
    public static string getIosLocalPro() => _config.iosLocalPro;

    /// <summary>Sub-apps shipped inside the Android app, comma separated.</summary>
    public static string getAndroidLocalPro() => _config.androidLocalPro;

    /// <summary>All sub-app names of this build in their fixed order (empty when the document has none).</summary>
    public static List<string> getAllSubAppName() => _config.subappName ?? [];

    /// <summary>The version of each sub-app, parallel to <see cref="getAllSubAppName"/>.</summary>
    public static List<int> getAllSubAppVersion() => _config.subappVersion ?? [];

    /// <summary>The version of the named sub-app (exact name), or -1.</summary>
    public static int getSubAppVersion(string subappName)
    {
        var names = _config.subappName;
        var versions = _config.subappVersion;
        if (names is null || versions is null)
        {
            return -1;
        }

        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == subappName)
            {
                // A version list shorter than the name list has no version for this entry.
                return i < versions.Count ? versions[i] : -1;
            }
        }

        return -1;
    }

    /// <summary>
    /// A frame task that reads "config.json" from the shipped-content root and applies it; a failed request logs
    /// "config.json error" and keeps the current record. A document that does not parse is logged and kept out.
    /// </summary>
    public static IEnumerator ReadConfig()
    {
        using var request = WebRequest.Get(Path.Combine(Application.StreamingAssetsPath, "config.json"));
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("config.json error");
            yield break;
        }

        var text = ((DownloadHandlerBuffer)request.DownloadHandler!).Text;
        try
        {
            SetConfig(text);
        }
        catch (JsonException ex)
        {
            Log.Error($"config.json in {Application.StreamingAssetsPath} is not a valid launch configuration: {ex.Message}");
        }
    }

    private static Config _config
    {
        get => ConfigOfContext.Value;
        set => ConfigOfContext.Value = value;
    }
}
