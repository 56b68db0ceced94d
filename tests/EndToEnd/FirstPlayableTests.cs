/*
 * Plays the sample content through scripted runs of the app and checks three traces of each: the
 * printed log, the analytics events and the files under the persistent root. Each test picks what
 * the app talks to, such as its usual server, a newer version, an address nobody answers, a root
 * with a package missing or a connection cut half way. The script steps wait for scenes, objects
 * or log lines before they tap, so their order matters. Path0, CountOf and CopyFolder help to
 * prepare and read these runs.
 */
using System.Collections.Concurrent;
using Playhouse.TestKit;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The sample content end to end, headless, each test on a fresh persistent root: launch, extraction, update,
/// code load, main page, downloads, entry through the loading page, the sub-apps, updates and the offline case.
/// </summary>
public sealed class FirstPlayableTests : IDisposable
{
    // Drags the first animal onto each shadow in turn; the wrong ones send it home, the right one keeps it.
    private const string MatchOneAnimal = """
        drag Board/Animal1 Board/Shadow1 0.3
        wait 0.5
        drag Board/Animal1 Board/Shadow2 0.3
        wait 0.5
        drag Board/Animal1 Board/Shadow3 0.3
        until-log "Shadows>> match" 5
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share a root;
    /// repeated Play calls within one test do, which is how a second launch is tested.
    /// </summary>
    private readonly SampleRun _run = new("play");

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Covers two launches on one root: the first downloads and plays "shadows", the second must
    /// find it installed and fetch nothing for the host.
    /// </summary>
    [Fact]
    public void FreshRoot_LaunchDownloadEnterAndSecondLaunch()
    {
        var output = _run.Play($"""
            until-scene MainApp_MainPage 40
            until-log "MainPage>> balloons (installed), shadows (not installed)" 5
            tap Tile_shadows/Download
            until-log "MainPage>> \"shadows\" is installed" 30
            tap Tile_shadows
            until-scene MainApp_LoadingPage 10
            until-scene Shadows_Main 20
            until-log "LoadingPage>> \"shadows\" is on screen" 10
            {MatchOneAnimal}
            exit 0
            """);

        var events = _run.Events;
        Assert.Equal("0", events.Last("unzip_finish")["time_spent"]);
        var resource = events.Last("resource_loading_finish");
        Assert.Equal("success", resource["unzip"]);
        Assert.Equal("available", resource["api_network_status"]);
        Assert.Equal("success", resource["mainapptxt"]);

        // The shipped content is what the server has, so the first update finds nothing to fetch.
        Assert.Equal("no", resource["need_update"]);
        // The duration differs from run to run, so only its form and sign are checked.
        Assert.True(int.Parse(resource["time_spent"], System.Globalization.CultureInfo.InvariantCulture) >= 0);
        Assert.True(events.Last("home_loading_finish").ContainsKey("time_spent"));
        Assert.Equal("shadows", events.Last("download_start")["sub_app_id"]);
        var completed = events.Last("download_completed");
        Assert.Equal("shadows", completed["sub_app_id"]);
        Assert.Equal("no", completed["pre_cache"]);

        // Installed: the list, both folders, every listed file with its digest, no packages left behind.
        _run.AssertListed("shadows.txt");
        _run.AssertListed("balloons.txt");
        _run.AssertListed("mainapp.txt");
        Assert.True(Directory.Exists(Path.Combine(_run.Root, "shadows")));
        Assert.True(Directory.Exists(Path.Combine(_run.Root, "shadowsraw")));
        Assert.False(File.Exists(Path.Combine(_run.Root, "shadows.zip")));
        Assert.Contains("LoadDll: game code module loaded", output, StringComparison.Ordinal);

        // The loading page names the game as its tile does.
        Assert.Contains("LoadingPage>> the caption reads \"Shadow Match\"", output, StringComparison.Ordinal);
        // Compares positions in the log: the line that enters the sub-app must come before its
        // first round.
        Assert.True(
            output.IndexOf("LoadingPage>> entering \"shadows\"", StringComparison.Ordinal) < output.IndexOf("Shadows>> round 1", StringComparison.Ordinal),
            "the sub-app started before the loading page entered it");

        // A second launch on the same root: nothing to update, the downloaded sub-app still there.
        var second = _run.Play("""
            until-scene MainApp_MainPage 40
            until-log "MainPage>> balloons (installed), shadows (installed)" 5
            exit 0
            """);
        // The events are read again after the second run. Both launches append to the same log, so
        // index 0 is the first launch and index 1 the second.
        var launches = _run.Events.Named("resource_loading_finish");
        Assert.Equal(2, launches.Count);
        Assert.Equal("no", launches[1]["need_update"]);
        // With nothing to update, not one file of the host's content folder may be requested.
        Assert.DoesNotContain("ContentServer>> GET /android/test/1/mainapp/", second, StringComparison.Ordinal);
    }

    [Fact]
    public void NextVersion_FetchesOnlyTheChangedFiles()
    {
        // The server reports its requests while Play is still waiting for the app, so the queue
        // has to accept them from other threads.
        var requests = new ConcurrentQueue<string>();
        using var server = new ContentServer.ContentServer(requests.Enqueue);
        // The app ships with the current version, and --content-url points it at a server that
        // holds the next one; the difference between the two is what must be fetched.
        var url = server.Start(SampleRun.NextServerRoot);
        _run.Play("""
            until-scene MainApp_MainPage 40
            tap Tile_balloons
            until-scene Balloons_Main 20
            wait 0.5
            exit 0
            """, args: ["--content-url", url]);

        var resource = _run.Events.Last("resource_loading_finish");
        Assert.Equal("yes", resource["need_update"]);
        Assert.Equal("success", resource["update_status"]);

        // Content files are asked for with "?ran=<md5>"; only the changed main page bundle of the host, and the
        // changed bundle of the sub-app when it is entered.
        var fetched = requests.Select(Path0).Where(p => p is not null && !p.EndsWith(".txt", StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal).ToList();
        // The expected paths stand in ordinal order to match the sort, "balloons" before
        // "mainapp". Distinct drops repeats, so this checks which files were asked for and not how
        // often.
        Assert.Equal(["/android/test/1/balloons/balloons_main.abpack", "/android/test/1/mainapp/mainapp_mainpage.abpack"], fetched);
        var next = SampleRun.VersionFolder(SampleRun.NextServerRoot);
        // The installed lists must equal the next version's text, and AssertListed then checks the
        // files on disk against those lists.
        Assert.Equal(File.ReadAllText(Path.Combine(next, "mainapp.txt")), File.ReadAllText(Path.Combine(_run.Root, "mainapp.txt")));
        Assert.Equal(File.ReadAllText(Path.Combine(next, "balloons.txt")), File.ReadAllText(Path.Combine(_run.Root, "balloons.txt")));
        _run.AssertListed("mainapp.txt");
        _run.AssertListed("balloons.txt");
    }

    [Fact]
    public void ServerStopped_MainPageOfflineAndTheShippedSubAppPlays()
    {
        string url;
        // The server is started only to obtain a well-formed address and is stopped before the app
        // runs, so requests to that address find no listener.
        using (var server = new ContentServer.ContentServer())
        {
            url = server.Start(SampleRun.ServerRoot);
        }

        // The refused download opens a dialog; it has to be gone before the tap on the balloons
        // tile, which then enters the sub-app that was shipped with the app.
        var output = _run.Play("""
            until-scene MainApp_MainPage 40
            tap Tile_shadows/Download
            until-log "MainPage>> the download of \"shadows\" failed" 20
            until-object Dialog/Box/Panel/No 5
            tap Dialog/Box/Panel/No
            until-gone Dialog/Box 5
            tap Tile_balloons
            until-scene Balloons_Main 20
            until-log "LoadingPage>> \"balloons\" is on screen" 10
            tap Balloon
            until-log "Balloons>> pop 1" 5
            exit 0
            """, args: ["--content-url", url]);

        var resource = _run.Events.Last("resource_loading_finish");
        Assert.Equal("success", resource["unzip"]);
        // The network counts as available even though the content server is down; the failure
        // shows in "mainapptxt", and without that list the event carries no "need_update".
        Assert.Equal("available", resource["api_network_status"]);
        Assert.Equal("failed", resource["mainapptxt"]);
        Assert.False(resource.ContainsKey("need_update"));
        Assert.Empty(_run.Events.Named("download_completed"));
        Assert.False(File.Exists(Path.Combine(_run.Root, "shadows.txt")));
        Assert.Contains("LoadDll: game code module loaded", output, StringComparison.Ordinal);
    }

    [Fact]
    public void PackageMissingOnTheServer_FriendlyMessageRetryAndInstalledSubAppsKeepWorking()
    {
        // Works on a copy in the run's own folder, because the sample server root is shared with
        // the other tests.
        var root = Path.Combine(_run.Folder, "server");
        CopyFolder(SampleRun.ServerRoot, root);
        // Only the package and its text file go; the rest of the version stays, so the launch
        // succeeds and just this download fails.
        File.Delete(Path.Combine(SampleRun.VersionFolder(root), "shadows.zip"));
        File.Delete(Path.Combine(SampleRun.VersionFolder(root), "shadows.zip.txt"));
        var output = _run.Play("""
            until-scene MainApp_MainPage 40
            tap Tile_shadows/Download
            until-object Dialog/Box/Panel/Yes 20
            tap Dialog/Box/Panel/Yes
            until-log "Event:download_start" 5
            wait 1
            until-object Dialog/Box/Panel/No 20
            tap Dialog/Box/Panel/No
            tap Tile_balloons
            until-scene Balloons_Main 20
            exit 0
            """, args: ["--server-root", root]);

        // One failure for the first tap and one for the retry chosen with Yes; No then closes the
        // dialog.
        Assert.Equal(2, CountOf(output, "MainPage>> the download of \"shadows\" failed"));
        Assert.True(_run.Events.Named("download_fail").Count >= 2);
        // A failed download must not leave the sub-app's list behind, the file that a finished
        // installation does have.
        Assert.False(File.Exists(Path.Combine(_run.Root, "shadows.txt")));
        _run.AssertListed("balloons.txt");
    }

    [Fact]
    public async Task ServerDiesMidDownload_FriendlyMessageThenRetrySucceeds()
    {
        await using var server = await TestServer.StartAsync(SampleRun.ServerRoot);
        // The first request of the package is cut half way; the retry gets it whole.
        foreach (var package in Directory.EnumerateFiles(SampleRun.ServerRoot, "shadows.zip", SearchOption.AllDirectories))
        {
            // Turns the file's place under the root into a request path with forward slashes:
            // a/b/shadows.zip becomes /a/b/shadows.zip.
            server.Cut("/" + Path.GetRelativePath(SampleRun.ServerRoot, package).Replace('\\', '/'), times: 1);
        }
        // The script waits for the failure, its dialog and its event before it taps Yes, so the
        // retry starts only after the cut request has been dealt with.
        var output = _run.Play($"""
            until-scene MainApp_MainPage 40
            tap Tile_shadows/Download
            until-log "MainPage>> the download of \"shadows\" failed" 30
            until-object Dialog/Box/Panel/Yes 5
            until-log "Event:download_fail" 5
            wait 0.5
            tap Dialog/Box/Panel/Yes
            until-log "MainPage>> \"shadows\" is installed" 30
            tap Tile_balloons/Play
            until-scene Balloons_Main 20
            exit 0
            """, args: ["--content-url", server.BaseUrl + "/"]);
        Assert.Contains("MainPage>> the download of \"shadows\" failed", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_run.Root, "shadows.zip")), "the half package was left behind");
        // The cut attempt must not count as completed; the one event belongs to the retry.
        Assert.Single(_run.Events.Named("download_completed"));
        _run.AssertListed("shadows.txt");
    }

    /// <summary>
    /// Runs the app three times on one root: to install the module, to heal a damaged one with the
    /// server, and to meet the same damage without it.
    /// </summary>
    [Fact]
    public void CorruptedModule_RefusedThenHealedByTheNextUpdate()
    {
        _run.Play("""
            until-scene MainApp_MainPage 40
            exit 0
            """);
        var module = Path.Combine(_run.Root, "bytes", "Assembly-Gamecode.dll.bytes");
        var bytes = File.ReadAllBytes(module);
        // XOR with a value other than zero always changes the byte, 0x00 to 0x5A for instance,
        // while the file keeps its length; only a check of the content can notice.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(module, bytes);

        // The update runs before the code loader: the changed module is fetched again and then loads.
        var output = _run.Play("""
            until-scene MainApp_MainPage 40
            until-object Tile_shadows/Download 10
            exit 0
            """);
        // Index 1 is the second launch, the one that found the damaged module.
        Assert.Equal("yes", _run.Events.Named("resource_loading_finish")[1]["need_update"]);
        Assert.Contains("LoadDll: game code module loaded", output, StringComparison.Ordinal);
        _run.AssertListed("mainapp.txt");

        // Offline, a module that does not verify is not loaded, and the log says why.
        File.WriteAllBytes(module, bytes);
        // The update replaced the file on disk, but the array still holds the damaged bytes and
        // puts them back. With --no-server nothing can fetch a good copy before the loader runs.
        var offline = _run.Play("""
            until-scene MainApp_MainPage 40
            wait 1
            exit 0
            """, args: ["--no-server"]);
        Assert.Contains("does not verify; the module is not loaded", offline, StringComparison.Ordinal);
        // The main page scene is reached even so; the absent log line shows that its code did not
        // run.
        Assert.DoesNotContain("MainPage>> balloons", offline, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the path of a content file request without its query, or null for other lines, which
    /// the caller filters out.
    /// </summary>
    private static string? Path0(string requestLine)
    {
        // "GET /android/test/1/mainapp/x.abpack?ran=... -> 200 ..." : the path of a content file request.
        var start = requestLine.IndexOf("/android/", StringComparison.Ordinal);
        if (start < 0 || !requestLine.Contains("ran=", StringComparison.Ordinal))
        {
            return null;
        }

        // The path ends at the first space or question mark, so the line above yields
        // /android/test/1/mainapp/x.abpack; with neither, the rest of the line is taken.
        var end = requestLine.IndexOfAny([' ', '?'], start);
        return end < 0 ? requestLine[start..] : requestLine[start..end];
    }

    /// <summary>
    /// Counts matches that do not overlap, since each search resumes behind the last match: "aa"
    /// occurs twice in "aaaa". The part must not be empty, or the search would never advance.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Recreates the folder tree from the files' relative paths, so empty folders are not copied; a
    /// file already present in the target makes the copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
