using System.Collections;
using System.Globalization;
using System.Text.Json;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>Seconds a probe may take.</summary>
    internal const int ProbeTimeout = 5;

    /// <summary>Tries per server before the next one is asked.</summary>
    internal const int ProbeTries = 3;

    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };

    /// <summary>
    /// A frame task that chooses the content server: reads the remote server lists (unless the build asks for
    /// the built-in ones or runs in the China region), then probes each server of the list in force up to three
    /// times for the app's file list. The first server that answers 200 becomes <see cref="_currUrls"/>. When none
    /// does, the background work is cancelled and <see cref="OnBackFail"/> called (a version was given), or all
    /// foreground work is cancelled and <see cref="OnFail"/> called (<paramref name="argversion"/> -1).
    /// </summary>
    public IEnumerator CheckURL(string app, int argversion) => CheckURL(app, argversion, updatePass: false);

    /// <summary>
    /// The server choice; for an update pass a failure is followed by <see cref="OnComplete"/> while that slot
    /// is still set, as every failure of a pass is.
    /// </summary>
    private IEnumerator CheckURL(string app, int argversion, bool updatePass)
    {
        var background = argversion != -1;
        if (!background)
        {
            app = _currentSonApp;
            argversion = _currentVersion;
        }

        var version = app == MAINAPP ? AppConst.wrapVersion : argversion;
        var rootPath = GetResRootPath(version);
        if (!AppConst.config.testLocalUrl && !InterfaceManager.isInCN())
        {
            yield return Wait.Seconds(0.2f);
            for (var i = 0; i < 14 && !SDKManager.Instance.remoteInit; i++)
            {
                yield return Wait.Seconds(0.2f);
            }

            ReadRemoteServerLists();
        }

        var list = AppConst.DebugMode ? _currRemote.test_urls : _currRemote.urls;
        Log.Info("GetCheckURL test_urls:" + FirstUrl(_currRemote.test_urls));
        Log.Info("GetCheckURL urls:" + FirstUrl(_currRemote.urls));
        foreach (var entry in list?.ToArray() ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.url))
            {
                continue;
            }

            if (!IsServerAllowed(entry.url, out var why))
            {
                Log.Error($"AppUpdateAndDownloader>> content server \"{entry.url}\" refused: {why}");
                continue;
            }

            var probePath = rootPath;
            if (!string.IsNullOrEmpty(entry.slash))
            {
                probePath = probePath.Replace("//", "/", StringComparison.Ordinal).Replace("/", entry.slash, StringComparison.Ordinal);
            }

            for (var attempt = 0; attempt < ProbeTries; attempt++)
            {
                WebURL.Clear().Append(entry.url).Append(probePath).Append(_currentSonApp).Append(".txt");
                if (!string.IsNullOrEmpty(entry.suffix))
                {
                    WebURL.Append('?').Append(entry.suffix);
                }

                var url = WebURL.ToString();
                Log.Error("CheckURL:" + url);
                var probe = new WebRequest(url) { Timeout = ProbeTimeout };
                _request = probe;
                Track(probe, background);
                yield return probe.SendWebRequest();
                var answered = probe.ResponseCode == 200;
                Release(probe);
                if (answered)
                {
                    _currUrls = entry;
                    Log.Info("Download From:" + entry.url);
                    yield break;
                }

                yield return Wait.Seconds(1f);
            }
        }

        if (background)
        {
            BackCancelDownload();
            RaiseBackFail(app);
        }
        else
        {
            var name = _currentSonApp;
            CancelDownload();
            if (updatePass)
            {
                RaiseFailThenComplete(name, _foregroundGeneration);
            }
            else
            {
                RaiseFail(name);
            }
        }
    }

    /// <summary>Applies a server's path rules to a server path.</summary>
    internal static string EncodeURL(string url, ConfigUrls server)
    {
        var encoded = url.Replace("//", "/", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(server.slash) && server.slash != "/")
        {
            encoded = encoded.Replace("/", server.slash, StringComparison.Ordinal);
        }

        return encoded;
    }

    /// <summary>The URL of app's file list under a root path: base + encoded(root + app + ".txt?" + Q + "ran=" + time).</summary>
    internal string FileListUrl(ConfigUrls server, string rootPath, string app)
    {
        WebURL.Clear().Append(rootPath).Append(app).Append(".txt?").Append(Query(server)).Append("ran=").Append(TimeStamp());
        var path = EncodeURL(WebURL.ToString(), server);
        return WebURL.Clear().Append(server.url).Append(path).ToString();
    }

    /// <summary>The URL of a content file: base + encoded(root + name + "?" + Q + "ran=" + digest).</summary>
    internal string ContentFileUrl(ConfigUrls server, string rootPath, string name, string digest)
    {
        WebURL.Clear().Append(rootPath).Append(name).Append('?').Append(Query(server)).Append("ran=").Append(digest);
        var path = EncodeURL(WebURL.ToString(), server);
        return WebURL.Clear().Append(server.url).Append(path).ToString();
    }

    /// <summary>The current local time as "yyyymmddhhmmss": year, minute, day, 12-hour hour, minute, second.</summary>
    internal static string TimeStamp() => EngineClock.Current.LocalNow.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    private static string Query(ConfigUrls server) => string.IsNullOrEmpty(server.suffix) ? string.Empty : server.suffix + "&";

    private static string FirstUrl(List<ConfigUrls>? list) => list is { Count: > 0 } && list[0] is { } first ? first.url : string.Empty;

    /// <summary>Only web servers are asked: a file URL or a plain path from a server list must not read local files.</summary>
    private static bool IsServerAllowed(string url, out string why)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            why = string.Empty;
            return true;
        }

        why = "only http and https content servers are asked";
        return false;
    }

    /// <summary>Reads "main_app_urls" from the remote configuration; a value that is not a server list keeps the lists in force.</summary>
    private void ReadRemoteServerLists()
    {
        var value = SDKManager.Instance.remoteConfig.GetRemoteValue("main_app_urls");
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        try
        {
            if (JsonSerializer.Deserialize<RemoteConfig>(value, RecordOptions) is { } parsed)
            {
                _currRemote = parsed;
                Log.Info("GetCheckURL: _currRemote");
            }
        }
        catch (JsonException ex)
        {
            Log.Error("============RemoteConfig Error==============");
            Log.Error(value);
            Log.Error(ex.Message);
            Log.Error("============RemoteConfig Error==============");
        }
    }

    /// <summary>
    /// The built-in lists, from the build settings: in the China region the China server alone, elsewhere the
    /// first and the second server; both lists alike, each entry with "/" and no suffix.
    /// </summary>
    private void BuildBuiltInServerLists()
    {
        var settings = BuildSettings.Current;
        List<ConfigUrls> servers = InterfaceManager.isInCN()
            ? [BuiltIn(settings.ChinaContentUrl)]
            : [BuiltIn(settings.ContentUrl), BuiltIn(settings.SecondContentUrl)];
        _currRemote = new RemoteConfig { urls = servers, test_urls = [.. servers] };
        _currUrls = servers[0];
    }

    private static ConfigUrls BuiltIn(string url)
    {
        var trimmed = (url ?? string.Empty).Trim();
        if (trimmed.Length > 0 && !trimmed.EndsWith('/'))
        {
            trimmed += "/";
        }

        return new ConfigUrls(trimmed, "/", string.Empty);
    }
}
