using System.Collections;
using System.Text.Json;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Services.Sdk;

namespace Playhouse.Host.Content;

/// <summary>
/// Chooses the content server: reads the remote server lists when asked to (waiting up to 3 s for the remote
/// configuration fetch to be requested), then probes each server of the list in force up to three times for
/// the app's file list. The first server that answers 200 is the choice.
/// </summary>
internal static class ServerChooser
{
    /// <summary>Seconds a probe may take.</summary>
    public const int ProbeTimeout = 5;

    /// <summary>Tries per server before the next one is asked.</summary>
    public const int ProbeTries = 3;

    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };

    /// <summary>The choice, as a frame routine.</summary>
    public static FrameRoutine<ServerChoice> Choose(ServerChoiceRequest request) => FrameRoutine.Of<ServerChoice>(Run(request));

    /// <summary>The lists a remote value gives, or null (with the error banner logged) when it is not a server list.</summary>
    public static RemoteConfig? ParseRemoteLists(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        try
        {
            if (JsonSerializer.Deserialize<RemoteConfig>(value, RecordOptions) is { } parsed)
            {
                Log.Debug("GetCheckURL: _currRemote");
                return parsed;
            }
        }
        catch (JsonException ex)
        {
            Log.Error("============RemoteConfig Error==============");
            Log.Error(value);
            Log.Error(ex.Message);
            Log.Error("============RemoteConfig Error==============");
        }

        return null;
    }

    private static IEnumerator Run(ServerChoiceRequest request)
    {
        var lists = request.Lists;
        if (request.ConsultRemote)
        {
            yield return Wait.Seconds(0.2f);
            for (var i = 0; i < 14 && !SDKManager.Instance.remoteInit; i++)
            {
                yield return Wait.Seconds(0.2f);
            }

            lists = ParseRemoteLists(SDKManager.Instance.remoteConfig.GetRemoteValue("main_app_urls")) ?? lists;
        }

        var list = request.DebugMode ? lists.test_urls : lists.urls;
        Log.Debug("GetCheckURL test_urls:" + FirstUrl(lists.test_urls));
        Log.Debug("GetCheckURL urls:" + FirstUrl(lists.urls));
        foreach (var entry in list?.ToArray() ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.url))
            {
                continue;
            }

            if (!ContentUrls.IsServerAllowed(entry.url, out var why))
            {
                Log.Error($"AppUpdateAndDownloader>> content server \"{entry.url}\" refused: {why}");
                continue;
            }

            for (var attempt = 0; attempt < ProbeTries; attempt++)
            {
                var url = ContentUrls.ProbeUrl(request.WebUrl, entry, request.RootPath, request.ProbeName);
                Log.Debug("CheckURL:" + url);
                var probe = request.Operation.Track(new WebRequest(url) { Timeout = ProbeTimeout });
                yield return probe.SendWebRequest();
                var answered = probe.ResponseCode == 200;
                request.Operation.Release(probe);
                if (answered)
                {
                    Log.Info("Download From:" + entry.url);
                    yield return FrameRoutine.Return(new ServerChoice(entry, lists));
                    yield break;
                }

                yield return Wait.Seconds(1f);
            }
        }

        yield return FrameRoutine.Return(new ServerChoice(null, lists));
    }

    private static string FirstUrl(List<ConfigUrls>? list) => list is { Count: > 0 } && list[0] is { } first ? first.url : string.Empty;
}
