using System.Collections;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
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
        var choice = ServerChooser.Choose(new ServerChoiceRequest(
            _currentSonApp,
            GetResRootPath(version),
            _currRemote,
            AppConst.DebugMode,
            ConsultRemote: !AppConst.config.testLocalUrl && !InterfaceManager.isInCN(),
            background ? _backgroundOp : _foregroundOp,
            WebURL));
        yield return choice;
        _currRemote = choice.Result.Lists;
        if (choice.Result.Server is { } server)
        {
            _currUrls = server;
            yield break;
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
                RaiseFailThenComplete(name, _foregroundOp);
            }
            else
            {
                RaiseFail(name);
            }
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
