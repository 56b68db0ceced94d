using System.Collections;
using System.Globalization;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Launch;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>The host's shipped packages, in the order they are extracted.</summary>
    internal static readonly string[] HostPackages = ["bytes.zip", "mainapp.zip", "mainappraw.zip"];

    private static bool IsAndroid => Application.Platform == RuntimePlatform.Android;

    private static bool IsIos => Application.Platform == RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// Prepares the host's shipped content in the persistent root, once per shipped-content version, and finishes
    /// with <see cref="OnComplete"/>("mainapp") — at once, before this returns, when this version was prepared before.
    /// </summary>
    public void InitGame()
    {
        PauseBackground();
        StartForeground(OnExtractResource());
    }

    /// <summary>
    /// Removes sub-apps of another build and extracts the shipped sub-app packages whose file list is missing;
    /// reports <see cref="OnProgress"/> per package file, then <see cref="OnComplete"/>("AllSubApp").
    /// </summary>
    public void InitSubApp()
    {
        PauseBackground();
        StartForeground(OnExtractSubAppResource());
    }

    /// <summary>The host extraction, as a frame task.</summary>
    public IEnumerator OnExtractResource()
    {
        var generation = _foregroundGeneration;
        var p = PersistentRoot;
        var shipped = Application.StreamingAssetsPath;
        if (File.Exists(Path.Join(p, "mainapp.txt")) && AppConst.resVersion == Preferences.GetInt("MiniVersion", 0))
        {
            RaiseComplete(MAINAPP);
            yield break;
        }

        var complete = true;
        if (IsIos)
        {
            try
            {
                if (Directory.Exists(shipped))
                {
                    CopyDirectory(shipped, p, true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AppUpdateAndDownloader>> copying the shipped content from {shipped} failed: {ex.Message}");
                complete = false;
            }

            var local = SplitNames(AppConst.getIosLocalPro());
            var names = AppConst.getAllSubAppName();
            var versions = AppConst.getAllSubAppVersion();
            for (var i = 0; i < names.Count; i++)
            {
                if (local.Contains(names[i]) && i < versions.Count)
                {
                    Preferences.SetInt("install_app_" + names[i], versions[i]);
                }
            }
        }
        else
        {
            var listRequest = WebRequest.Get(shipped + "/mainapp.txt");
            yield return listRequest.SendWebRequest();
            if (listRequest.Result != WebRequestResult.Success)
            {
                // The launch waits for this callback; without the shipped list nothing is marked as extracted,
                // so the next launch tries again.
                Log.Error($"AppUpdateAndDownloader>> the shipped file list {shipped}/mainapp.txt cannot be read ({listRequest.Error}); the shipped content is not extracted");
                listRequest.Dispose();
                RaiseComplete(MAINAPP);
                yield break;
            }

            var listText = listRequest.DownloadHandler!.Text ?? string.Empty;
            listRequest.Dispose();
            foreach (var name in HostPackages)
            {
                var copy = Path.Join(p, name);
                ContentFiles.TryDelete(copy);
                yield return CopyFile(shipped + "/" + name, copy);
                yield return Wait.EndOfFrame;

                // A package the build does not ship is no failure; one that does not unpack is.
                if (File.Exists(copy) && !ZipExtractor.Extract(copy, p))
                {
                    complete = false;
                }

                yield return Wait.EndOfFrame;
                ContentFiles.TryDelete(copy);
                yield return Wait.EndOfFrame;
            }

            if (complete)
            {
                complete = TryWriteText(Path.Join(p, "mainapp.txt"), listText);
            }
        }

        if (complete)
        {
            Preferences.SetInt("MiniVersion", AppConst.resVersion);
            Preferences.Save();
        }
        else
        {
            Log.Error("AppUpdateAndDownloader>> the shipped content was not extracted completely; the next launch extracts it again");
        }

        yield return Wait.Seconds(0.1f);
        if (generation == _foregroundGeneration)
        {
            RaiseComplete(MAINAPP);
        }
    }

    /// <summary>The shipped sub-app extraction, as a frame task.</summary>
    public IEnumerator OnExtractSubAppResource()
    {
        var generation = _foregroundGeneration;
        var p = PersistentRoot;
        var shipped = Application.StreamingAssetsPath;
        var localList = IsAndroid ? AppConst.getAndroidLocalPro() : AppConst.getIosLocalPro();
        var names = AppConst.getAllSubAppName();
        var versions = AppConst.getAllSubAppVersion();
        for (var i = 0; i < names.Count; i++)
        {
            var configured = i < versions.Count ? versions[i] : -1;
            if (Preferences.GetInt("install_app_" + names[i], 0) != configured)
            {
                DeleteApp(names[i]);
                Log.Info("####Extract: DeleteApp");
            }
        }

        Log.Info("####Extract: OnExtractSubAppResource");
        var local = SplitNames(localList);
        var n = local.Count;
        yield return Wait.EndOfFrame;
        for (var k = 0; k < n; k++)
        {
            var a = local[k];
            if (!TryAppPath(a, ".txt", out var listPath, out var refused))
            {
                Log.Error($"AppUpdateAndDownloader>> shipped sub-app \"{a}\" refused: {refused}");
                continue;
            }

            if (File.Exists(listPath))
            {
                Log.Info("####Extract: Exists continue -- " + a);
                continue;
            }

            // The list is the install marker: it is written after both packages are in place.
            string listText;
            if (IsAndroid)
            {
                var request = WebRequest.Get(shipped + "/" + a + ".txt");
                yield return request.SendWebRequest();
                if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
                {
                    request.Dispose();
                    continue;
                }

                listText = request.DownloadHandler!.Text ?? string.Empty;
                Log.Info("####Extract: Android WriteAllText --- " + a);
                request.Dispose();
            }
            else
            {
                var shippedList = Path.Join(shipped, a + ".txt");
                if (!File.Exists(shippedList))
                {
                    continue;
                }

                try
                {
                    listText = File.ReadAllText(shippedList);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"AppUpdateAndDownloader>> cannot read {shippedList}: {ex.Message}");
                    continue;
                }
            }

            var unpacked = true;
            for (var j = 0; j < 2; j++)
            {
                var f = j == 0 ? a + ".zip" : a + "raw.zip";
                var copy = Path.Join(p, f);
                Log.Info("start copy sub app");
                ContentFiles.TryDelete(copy);
                if (IsAndroid)
                {
                    Log.Info("start copy sub app" + shipped + "/" + f);
                }

                yield return CopyFile(shipped + "/" + f, copy);
                if (!IsAndroid)
                {
                    Log.Info("####Extract: IOS CopyFile --- " + f.Replace(".zip", string.Empty, StringComparison.Ordinal));
                }

                yield return Wait.EndOfFrame;
                if (File.Exists(copy))
                {
                    if (unpacked && !ZipExtractor.Extract(copy, p))
                    {
                        unpacked = false;
                    }

                    yield return Wait.EndOfFrame;
                    ContentFiles.TryDelete(copy);
                    yield return Wait.EndOfFrame;
                }

                RaiseProgress(((float)k / n) + ((j + 1) / 2f / n));
                if (generation != _foregroundGeneration)
                {
                    yield break;
                }
            }

            if (!unpacked || !TryWriteText(listPath, listText))
            {
                Log.Error($"AppUpdateAndDownloader>> shipped sub-app {a} is not installed: its packages did not unpack");
                continue;
            }

            var at = names.IndexOf(a);
            if (at >= 0)
            {
                Preferences.SetInt("install_app_" + a, at < versions.Count ? versions[at] : -1);
                Preferences.Save();
            }

            Log.Info("####Extract: Exists install_app_" + a + " ---- " + AppConst.wrapVersion.ToString(CultureInfo.InvariantCulture));
        }

        Preferences.SetInt("SubAppMiniVersion", AppConst.resVersion);
        Preferences.Save();
        yield return Wait.Seconds(0.1f);
        if (generation == _foregroundGeneration)
        {
            RaiseComplete("AllSubApp");
        }
    }

    /// <summary>
    /// Copies one shipped file into the persistent root, as a frame task: on Android through a web request (the
    /// file is written only when it delivered at least one byte), elsewhere as a file copy. The copy arrives
    /// beside its target and replaces it when complete.
    /// </summary>
    public IEnumerator CopyFile(string srcFile, string desFile)
    {
        Log.Info("CopyFile: " + srcFile);
        string full;
        try
        {
            full = Path.GetFullPath(desFile);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"AppUpdateAndDownloader>> CopyFile refused \"{desFile}\": {ex.Message}");
            yield break;
        }

        if (!Foundation.Download.ContentPath.IsInside(PersistentRoot, full))
        {
            Log.Error($"AppUpdateAndDownloader>> CopyFile refused \"{desFile}\": it is outside the persistent root");
            yield break;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (IsAndroid)
        {
            var temp = full + ".copy";
            var request = new WebRequest(srcFile, new DownloadHandlerFile(temp));
            yield return request.SendWebRequest();
            var delivered = request.Result == WebRequestResult.Success && request.DownloadedBytes > 0;
            request.Dispose();
            if (delivered)
            {
                try
                {
                    File.Move(temp, full, overwrite: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"AppUpdateAndDownloader>> cannot write {full}: {ex.Message}");
                }
            }

            ContentFiles.TryDelete(temp);
            yield return null;
        }
        else if (File.Exists(srcFile))
        {
            try
            {
                ContentFiles.CopyAtomic(srcFile, full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AppUpdateAndDownloader>> cannot copy {srcFile} to {full}: {ex.Message}");
            }
        }

        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Copies a folder tree, overwriting, each file through a file beside its target. Names ending in ".meta"
    /// are skipped, and of the ".manifest" files only the folder's own (its folder name + ".manifest") is kept.
    /// Linked folders are not followed.
    /// </summary>
    public void CopyDirectory(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
        {
            return;
        }

        Directory.CreateDirectory(destDirName);
        foreach (var file in source.GetFiles())
        {
            if (file.Name.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }

            if (file.FullName.EndsWith(".manifest", StringComparison.Ordinal)
                && !file.FullName.EndsWith(source.Name + ".manifest", StringComparison.Ordinal))
            {
                continue;
            }

            ContentFiles.CopyAtomic(file.FullName, Path.Join(destDirName, file.Name));
        }

        if (!copySubDirs)
        {
            return;
        }

        foreach (var folder in source.GetDirectories())
        {
            if (folder.LinkTarget is null)
            {
                CopyDirectory(folder.FullName, Path.Join(destDirName, folder.Name), true);
            }
        }
    }

    /// <summary>The comma-separated names of a local-package list, trimmed, without empty ones, in order.</summary>
    internal static List<string> SplitNames(string? list) =>
        [.. (list ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)];

    private static bool TryWriteText(string path, string text)
    {
        try
        {
            ContentFiles.WriteTextAtomic(path, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppUpdateAndDownloader>> cannot write {path}: {ex.Message}");
            return false;
        }
    }
}
