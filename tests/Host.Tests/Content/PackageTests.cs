/*
 * Drives AppUpdateAndDownloader as the game does, through DownloadSonApp, BackDownloadSonApp and
 * DownloadAFile, against a test server that can hold, cut or refuse answers. ServePuzzle publishes
 * the bundle package, the raw package and their list; the test then adds its fault, attaches an
 * updater and runs frames until Slots has recorded an outcome. The outcomes, the sent events, the
 * server's hits and the files in the persistent root are what gets compared. An install is
 * expected to be all or nothing: both packages and the list must arrive and agree before anything
 * is unpacked, so a failure leaves the earlier state as it was.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using SQLiteExtension;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>Foreground sub-app package downloads and installs against content servers with faults.</summary>
public sealed class PackageTests : UpdaterTest
{
    private const int Version = 6;

    /// <summary>
    /// These texts are both what is served and what AssertInstalled expects on disk, so a changed
    /// entry needs no second edit there.
    /// </summary>
    private static readonly (string Name, string Text)[] BundleFiles = [("puzzle/puzzle.abpack", "bundle"), ("puzzle/comm.abpack", "common")];

    private static readonly (string Name, string Text)[] RawFiles = [("puzzleraw/story.txt", "once upon a time")];

    /// <summary>
    /// Filled by ServePuzzle with what it put on the server. A test that then replaces a file on
    /// the server leaves these at the earlier content.
    /// </summary>
    private byte[] _bundle = [];
    private byte[] _raw = [];
    private string _list = "";

    [Fact]
    public void Download_UnpacksBothPackages_WritesTheList_AndReportsItsProgress()
    {
        ServePuzzle(size: 300_000);
        // The hold stops the package about half way, which leaves time for a report strictly
        // between 0 and 0.4, as checked further down.
        var half = Server["s1"].HoldOn(Root(Version) + "puzzle.zip", atByte: 150_000);
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntilHeld(half, "half the bundle package");
        RunFrames(5);
        half.Release();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        AssertInstalled(updater);
        Assert.False(File.Exists(InPersistent("puzzle.zip")));
        Assert.False(File.Exists(InPersistent("puzzleraw.zip")));
        Assert.Equal(Version, Preferences.GetInt("install_app_puzzle", 0));
        var from = Server.Url("s1");
        Assert.Equal("download_start sub_app_id=puzzle download_from=" + from + " pre_cache=no", SentEvents()[0]);
        // The time taken differs from run to run, so this event is matched by pattern, while the
        // start event is compared word for word.
        Assert.Matches(@"^download_completed sub_app_id=puzzle download_from=\S+ pre_cache=no download_time=\d+$", SentEvents()[^1]);
        Assert.Contains("Download!=", Logged(LogLevel.Debug));

        // 0 to 0.4 for the bundle package, 0.4 at its end, 0.5 to 0.9 for the raw one, 0.9, then 1.
        var progress = Slots.Progress;
        // Nothing is reported between 0.4 and 0.5, so the first value from 0.5 up marks where the
        // raw package begins.
        var rawStart = progress.FindIndex(p => p >= 0.5f);
        Assert.All(progress.Take(rawStart), p => Assert.InRange(p, 0f, 0.4f));
        Assert.Equal(0.4f, progress[rawStart - 1]);
        Assert.Contains(progress.Take(rawStart - 1), p => p > 0f && p < 0.4f);
        Assert.All(progress.Skip(rawStart).SkipLast(1), p => Assert.InRange(p, 0.5f, 0.9f));
        Assert.Equal([0.9f, 1f], progress.TakeLast(2));
        // Comparing the list with its sorted copy shows that progress does not go backwards, and
        // repeated values are allowed.
        Assert.True(progress.SequenceEqual(progress.Order()), string.Join(", ", progress));
    }

    [Fact]
    public void PackageWhoseMetaMatchesTheLocalFile_IsNotFetchedAgain_ButStillUnpacked()
    {
        ServePuzzle(meta: true);
        // Placing the very bytes the meta file describes under the package's own name makes the
        // download step find its work already done.
        WriteFile(InPersistent("puzzle.zip"), _bundle);
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        AssertInstalled(updater);
        Assert.Empty(Server.HitsOn("s1", "puzzle.zip"));
        // One request for the meta file is enough to decide that the bundle can stay. The raw
        // package has no local copy and is fetched as usual.
        Assert.Single(Server.HitsOn("s1", "puzzle.zip.txt"));
        Assert.Single(Server.HitsOn("s1", "puzzleraw.zip"));
        Assert.Contains("Download...和本地相同:" + InPersistent("puzzle.zip"), Logged(LogLevel.Debug));
    }

    [Fact]
    public void ALocalPackageThatDoesNotMatchTheMeta_IsFetchedAgain()
    {
        ServePuzzle(meta: true);
        // A file under the right name is not enough; its content has to match the meta file, or it
        // is fetched again.
        WriteFile(InPersistent("puzzle.zip"), "the package of an older version"u8.ToArray());
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        AssertInstalled(updater);
        Assert.Single(Server.HitsOn("s1", "puzzle.zip"));
    }

    [Theory]
    [InlineData("digest")]
    [InlineData("size")]
    public void DownloadThatDoesNotMatchItsMeta_IsNotUnpacked(string wrong)
    {
        ServePuzzle();
        // A meta file is the MD5, a "|" and the length. Each case spoils one half only: "digest"
        // keeps the right length, and "size" keeps the right MD5 but claims one byte too many.
        // Both halves must therefore be checked.
        var meta = wrong == "digest" ? Md5(Bytes("another package")) + "|" + _bundle.Length : Md5(_bundle) + "|" + (_bundle.Length + 1);
        Server["s1"].Put(Root(Version) + "puzzle.zip.txt", meta);
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);
        // A few more frames after the first outcome would show a second report or a late unpack,
        // which the exact comparisons below do not allow.
        RunFrames(5);

        Assert.Equal(["fail puzzle"], Slots.Outcomes);
        Assert.Equal("download_fail", SentEvents()[^1].Split(' ')[0]);
        Assert.Empty(ContentFilesInPersistent());
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("does not match its meta file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("404")]
    [InlineData("500")]
    public void BundlePackageFailing_IsReportedOnce_AndLeavesNothingBehind(string fault)
    {
        ServePuzzle(size: 200_000);
        var package = Root(Version) + "puzzle.zip";
        if (fault == "cut")
        {
            // The package is larger than 200,000 bytes, so the connection breaks about half way
            // through.
            Server["s1"].Cuts[package] = 100_000;
        }
        else
        {
            Server["s1"].Status[package] = int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture);
        }

        var updater = Attach();
        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(10);

        Assert.Equal(["fail puzzle"], Slots.Outcomes);
        Assert.Equal(["download_start", "download_fail"], SentEvents().Select(e => e.Split(' ')[0]));
        Assert.Empty(ContentFilesInPersistent());
        Assert.False(updater.IsAppIsInstalled("puzzle"));
        // The packages are fetched one after the other, and a failed bundle ends the download
        // before the raw package is asked for.
        Assert.Empty(Server.HitsOn("s1", "puzzleraw.zip"));
    }

    [Fact]
    public void RawPackageMissing_IsNoFailure()
    {
        ServePuzzle();
        // The list still names the raw file. In the foreground the install succeeds all the same,
        // and just the raw folder is absent.
        Server["s1"].Files.TryRemove(Root(Version) + "puzzleraw.zip", out _);
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.False(Directory.Exists(InPersistent("puzzleraw")));
        // The raw step's end value is reported even though nothing was fetched for it, so the
        // progress bar still reaches 1.
        Assert.Equal([0.9f, 1f], Slots.Progress.TakeLast(2));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("escape")]
    public void PackageThatDoesNotUnpack_FailsTheInstall(string kind)
    {
        ServePuzzle();
        // The second package is a readable zip whose first entry is good. One entry that climbs
        // out of the root must stop the whole package, so the good entry may not be unpacked
        // either.
        var package = kind == "garbage" ? Bytes("no zip at all") : Zip(("puzzle/puzzle.abpack", "bundle"), ("../../outside.txt", "evil"));
        Server["s1"].Put(Root(Version) + "puzzle.zip", package);
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(5);

        Assert.Equal(["fail puzzle"], Slots.Outcomes);
        Assert.Equal("download_fail", SentEvents()[^1].Split(' ')[0]);
        Assert.False(updater.IsAppIsInstalled("puzzle"));
        Assert.Empty(ContentFilesInPersistent());
        // TempFolder is checked directly because the list of files under the persistent root would
        // not show a file written outside it.
        Assert.False(File.Exists(Path.Combine(TempFolder, "outside.txt")));
    }

    [Fact]
    public void ListFailingAfterThePackages_InstallsNothing()
    {
        ServePuzzle();
        // The list's key ends in "?", as it does where its encoding is set in other tests, while
        // the packages are named by their bare path. Keep the mark when adding a fault for the
        // list.
        Server["s1"].Status[Root(Version) + "puzzle.txt?"] = 404;
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["fail puzzle"], Slots.Outcomes);
        Assert.Equal("download_fail", SentEvents()[^1].Split(' ')[0]);
        // Both packages arrived, yet no folder was made, because unpacking waits for the list.
        Assert.False(Directory.Exists(InPersistent("puzzle")));
        Assert.False(updater.IsAppIsInstalled("puzzle"));
    }

    [Fact]
    public void CancelMidPackage_LeavesNoPackageUnderItsName_AndTheNextDownloadInstalls()
    {
        ServePuzzle(size: 400_000);
        var hold = Server["s1"].HoldOn(Root(Version) + "puzzle.zip", atByte: 200_000);
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        RunUntilHeld(hold, "half the package");
        RunFrames(10);
        updater.CancelDownload();
        hold.Release();
        RunFrames(20);

        // A cancel by the caller is neither success nor failure, so no outcome is reported for it.
        Assert.Empty(Slots.Outcomes);
        Assert.Empty(ContentFilesInPersistent());

        // The second download asks for the same path and would stop at the old hold for good.
        Server["s1"].Holds.Clear();
        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        AssertInstalled(updater);
    }

    [Fact]
    public void DownloadingAgain_KeepsTheOldInstallUntilThePackagesAreChecked()
    {
        ServePuzzle();
        var updater = Attach();
        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0);
        Assert.True(updater.IsAppIsInstalled("puzzle"));

        // The first run's "complete puzzle" would otherwise satisfy the wait below at once.
        Slots.Clear();
        var hold = Server["s1"].HoldOn(Root(Version) + "puzzleraw.zip");
        updater.DownloadSonApp("puzzle", Version);
        // At this point the second bundle package has been fetched and the raw one has been asked
        // for, which is where an installer that unpacks as it goes would already have touched the
        // old files.
        RunUntilHeld(hold, "the raw package");

        // Nothing is unpacked before both packages and the list have arrived and agree.
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        hold.Release();
        RunUntil(() => Slots.Outcomes.Length > 0);
        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        AssertInstalled(updater);
    }

    [Fact]
    public void ForegroundDownloadOfTheAppTheQueueIsFetching_TakesOver()
    {
        ServePuzzle(size: 300_000);
        var hold = Server["s1"].HoldOn(Root(Version) + "puzzle.zip", atByte: 1000);
        var updater = Attach();
        // "cars" stands behind puzzle in the queue, so the test can also see what becomes of the
        // rest of the queue when the foreground takes over.
        updater.BackDownloadSonApp([new SubAppConfig("puzzle", Version), new SubAppConfig("cars", 1)], 0, "", "");
        RunUntilHeld(hold, "the background package");
        Assert.Equal("puzzle", updater.getNowDownloadingApp());

        // The order matters: the hold is cleared before the foreground download starts, so its own
        // request runs freely. The background transfer is let go only afterwards, when it has
        // already been replaced and must not report anything.
        Server["s1"].Holds.Clear();
        updater.DownloadSonApp("puzzle", Version);
        hold.Release();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        Assert.DoesNotContain(Slots.Outcomes, c => c.StartsWith("back", StringComparison.Ordinal));
        Assert.Contains("DownloadSonApp is same app", Logged(LogLevel.Debug));
        Assert.Contains("Download==", Logged(LogLevel.Debug));
        // The whole queue is dropped, "cars" included, and not just the app that was taken over.
        Assert.Null(updater._BacksubAppList);
        AssertInstalled(updater);
    }

    /// <summary>
    /// The app's name becomes part of file paths and addresses, so a parent step, a separator and a
    /// drive prefix are each refused.
    /// </summary>
    [Theory]
    [InlineData("../puzzle")]
    [InlineData("a/b")]
    [InlineData("C:x")]
    public void UnsafeName_FailsWithoutAsking(string name)
    {
        var updater = Attach();

        updater.DownloadSonApp(name, Version);
        RunFrames(3);

        Assert.Equal(["fail " + name], Slots.Outcomes);
        // The refusal comes before any request, so the server must not have been contacted at all.
        Assert.Empty(Server.Hits);
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("AppUpdateAndDownloader>> DownloadSonApp refused", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdatesSwitchedOff_FailAfterAFrame()
    {
        Configure(updateMode: false);
        var updater = Attach();

        updater.DownloadSonApp("puzzle", Version);
        // The call itself reports nothing. The failure arrives in a later frame, so a caller that
        // finishes its setup right after the call still gets it.
        Assert.Empty(Slots.Calls);
        RunFrames(2);

        Assert.Equal(["fail puzzle"], Slots.Outcomes);
        Assert.Empty(Server.Hits);
    }

    [Fact]
    public void DownloadAFile_MovesTheFileIntoPlace_AndRefusesTargetsOutsideTheRoot()
    {
        Configure(subappName: ["puzzle"], subappVersion: [Version]);
        Server["s1"].Put(Root(Version) + "puzzle/extra.abpack", "extra");
        var updater = Attach();
        // No package download comes first in this test, so it picks the server entry for
        // DownloadAFile itself.
        updater._currUrls = updater._currRemote.urls![0];
        var outcome = new List<string>();

        updater.DownloadAFile("puzzle", "puzzle/extra.abpack", "puzzle/extra.abpack", null, () => outcome.Add("done"), () => outcome.Add("failed"), false);
        RunUntil(() => outcome.Count > 0);
        // The first call is waited for, then each path is broken in turn: here the local target
        // climbs out of the root, and in the next call the path on the server does. Waiting first
        // fixes the order of the three outcomes.
        updater.DownloadAFile("puzzle", "puzzle/extra.abpack", "../../escape.abpack", null, () => outcome.Add("done"), () => outcome.Add("failed"), false);
        updater.DownloadAFile("puzzle", "../secret", "x.abpack", null, () => outcome.Add("done"), () => outcome.Add("failed"), false);
        RunFrames(5);

        Assert.Equal(["done", "failed", "failed"], outcome);
        Assert.Equal("extra", ReadPersistent("puzzle/extra.abpack"));
        Assert.False(File.Exists(Path.Combine(TempFolder, "escape.abpack")));
        Assert.Equal(["puzzle/extra.abpack"], ContentFilesInPersistent());
    }

    /// <summary>
    /// The targets are shared host files, the code folder, another app's folder and, for mainapp,
    /// the logs. Being the main app does not open every path.
    /// </summary>
    [Theory]
    [InlineData("puzzle", "data.db-journal")]
    [InlineData("puzzle", "preferences.json")]
    [InlineData("puzzle", "bytes/Assembly-Gamecode.dll.bytes")]
    [InlineData("puzzle", "maze/maze.abpack")]
    [InlineData("mainapp", "logs/playhouse.log")]
    [InlineData("mainapp", "bytes/Assembly-Gamecode.dll.bytes")]
    public void DownloadAFile_WritesOnlyIntoItsAppsFolders_AndAModuleOnlyWhenItVerifies(string app, string local)
    {
        Configure(subappName: ["puzzle"], subappVersion: [Version]);
        // The file is served under each app's version folder, 3 for mainapp and 6 for puzzle, so
        // the failure is about the target and not about a missing download.
        Server["s1"].Put(Root(app == "mainapp" ? 3 : Version) + "x/file", "evil");
        // The target already exists, so the check afterwards shows that a refused download neither
        // overwrites nor deletes it.
        WritePersistent(local, "kept");
        var updater = Attach();
        updater._currUrls = updater._currRemote.urls![0];
        var outcome = new List<string>();

        updater.DownloadAFile(app, "x/file", local, null, () => outcome.Add("done"), () => outcome.Add("failed"), false);
        RunUntil(() => outcome.Count > 0);
        RunFrames(3);

        Assert.Equal(["failed"], outcome);
        Assert.Equal("kept", ReadPersistent(local));
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith('_'));
        // Two reasons are told apart. The code folder is open to mainapp, but a module there has
        // to verify, which cannot succeed without a configured public key. In the other rows the
        // path itself is refused, and the line names both the path and the app.
        Assert.Contains(Logged(LogLevel.Error), l => app == "mainapp" && local.StartsWith("bytes/", StringComparison.Ordinal)
            ? l.Contains("no code-signing public key is configured", StringComparison.Ordinal)
            : l.StartsWith($"AppUpdateAndDownloader>> DownloadAFile refused \"{local}\" for {app}: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("foreground")]
    [InlineData("background")]
    public void PackageBringingFilesItsAppDoesNotOwn_IsRefused_AndTheInstalledAppStays(string side)
    {
        // Host databases and settings, lists of apps, host folders, and folders of other apps. The
        // app's own puzzle.txt is here too: the list is written by the installer and may not
        // arrive inside a package.
        string[] foreign =
        [
            "data.db", "data.db-wal", "preferences.json", "config.json", "buildsettings.json", "mainapp.txt", "puzzle.txt", "maze.txt",
            "logs/playhouse.log", "analytics/events.jsonl", "remoteconfig/values.json", "sdk/promo.mp4",
            "bytes/Assembly-Gamecode.dll.bytes", "mainapp/mainapp_mainpage.abpack", "mainappraw/intro.txt", "maze/maze.abpack", "mazeraw/a.ogg",
        ];
        var before = InstallFirst();
        if (side == "background")
        {
            // Pre-caching skips an installed app: take the list away so that it is fetched again.
            File.Delete(InPersistent("puzzle.txt"));
            // The snapshot is taken again, because the one from InstallFirst still contains the
            // deleted list.
            before = Snapshot();
        }

        // Reading this value back afterwards shows that the database still works with its data,
        // beyond what a comparison of files tells.
        SQLite.Instance.SetValue("mainapp", "probe", "kept");
        var evil = foreign.Select(f => (f, Bytes("evil"))).ToList();
        // The texts end in " v2" so that even one properly owned file taken from the refused
        // package would change the snapshot.
        var bundle = Zip([.. BundleFiles.Select(f => (f.Name, Bytes(f.Text + " v2"))), .. evil]);
        Server["s1"].Put(Root(Version) + "puzzle.zip", bundle);

        // Even a list that names them all does not make them the sub-app's.
        Server["s1"].Put(Root(Version) + "puzzle.txt", FileList([.. BundleFiles.Select(f => (f.Name, Bytes(f.Text + " v2"))), .. evil]));
        var updater = Attach();
        Download(updater, side);

        Assert.Equal([side == "foreground" ? "fail puzzle" : "back fail puzzle"], Slots.Outcomes);
        // Names and contents are compared together, so this covers added, removed and overwritten
        // files at once.
        Assert.Equal(before, Snapshot());
        Assert.Equal("kept", SQLite.Instance.GetValue("mainapp", "probe", ""));
        // puzzle.txt is exempt because in the foreground case the earlier install rightly owns
        // one.
        Assert.DoesNotContain(ContentFilesInPersistent(), f => foreign.Contains(f) && f != "puzzle.txt");
        var refusals = Logged(LogLevel.Error).Where(l => l.StartsWith("AppUpdateAndDownloader>> puzzle.txt: entry \"", StringComparison.Ordinal)).ToArray();
        // Every foreign entry needs a refusal line of its own, so the check has to go through the
        // whole package and not stop at the first bad entry.
        Assert.All(foreign, f => Assert.Contains(refusals, r => r.Contains($"\"{f}\" refused for puzzle: ", StringComparison.Ordinal)));
        Assert.Equal("download_fail", SentEvents()[^1].Split(' ')[0]);
    }

    [Theory]
    [InlineData("unlisted file")]
    [InlineData("other md5")]
    [InlineData("foreign entry, own list")]
    [InlineData("html list")]
    [InlineData("gzip html list")]
    [InlineData("list in an unknown encoding")]
    public void PackageOrListThatDisagree_InstallNothing_AndTheOldStateStays(string fault)
    {
        var before = InstallFirst();
        var server = Server["s1"];
        var v2 = BundleFiles.Select(f => (f.Name, Bytes(f.Text + " v2"))).ToList();
        // This list agrees with a package made of v2 and with the raw package already served. Each
        // case below departs from that in one point, so the failure can be put down to that point.
        var list = FileList([.. v2, .. RawFiles.Select(f => (f.Name, Bytes(f.Text)))]);
        server.Put(Root(Version) + "puzzle.txt", list);
        const string html = "<!DOCTYPE html>\n<html><body>Sign in | Portal</body></html>\n";
        switch (fault)
        {
            case "unlisted file":
                // The extra file lies in puzzle's own folder, so ownership allows it and only its
                // absence from the list is wrong.
                server.Put(Root(Version) + "puzzle.zip", Zip([.. v2, ("puzzle/extra.abpack", Bytes("extra"))]));
                break;
            case "other md5":
                // The names match the list and only the second file's bytes do not, so comparing
                // names alone would let this package in.
                server.Put(Root(Version) + "puzzle.zip", Zip([v2[0], (v2[1].Name, Bytes("not what the list says"))]));
                break;
            case "foreign entry, own list":
                // Here the list is honest and does not name data.db, in contrast to the test above
                // where the list vouches for the foreign files.
                server.Put(Root(Version) + "puzzle.zip", Zip([.. v2, ("data.db", Bytes("evil"))]));
                break;
            case "html list":
                server.Put(Root(Version) + "puzzle.zip", Zip(v2));
                // A web page answered with success in place of the list, as a sign-in portal would
                // do. The package is fine, so only the content of the list can give it away.
                server.Put(Root(Version) + "puzzle.txt", html);
                break;
            case "gzip html list":
                server.Put(Root(Version) + "puzzle.zip", Zip(v2));
                server.Put(Root(Version) + "puzzle.txt", Gzip(Bytes(html)));
                // The page is compressed and correctly labelled, so it has to be decoded and then
                // still be refused.
                server.Encodings[Root(Version) + "puzzle.txt?"] = "gzip";
                break;
            default:
                server.Put(Root(Version) + "puzzle.zip", Zip(v2));
                // The list itself is plain and correct here, but its label names an encoding that
                // is not supported. It must be refused and not read as if the label were absent.
                server.Encodings[Root(Version) + "puzzle.txt?"] = "compress";
                break;
        }

        var updater = Attach();
        Download(updater, "foreground");

        Assert.Equal(["fail puzzle"], Slots.Outcomes);
        Assert.Equal(before, Snapshot());
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        // The log gives one of two reasons, a refusal or a disagreement between package and list,
        // and either is accepted because the cases differ in which applies.
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("AppUpdateAndDownloader>> puzzle is not installed: its", StringComparison.Ordinal)
            && (l.Contains("refused", StringComparison.Ordinal) || l.Contains("disagrees", StringComparison.Ordinal)));
    }

    [Fact]
    public void ListGzippedWithoutBeingAsked_IsDecoded_AndWrittenAsText()
    {
        ServePuzzle();
        // The server compresses the list and labels it so. AssertInstalled compares puzzle.txt
        // with the plain text in _list, so writing the received bytes unchanged would fail.
        Server["s1"].Put(Root(Version) + "puzzle.txt", Gzip(Bytes(_list)));
        Server["s1"].Encodings[Root(Version) + "puzzle.txt?"] = "gzip";
        var updater = Attach();

        Download(updater, "foreground");

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        AssertInstalled(updater);
    }

    /// <summary>Installs the first version of the sub-app and returns what the persistent root then holds.</summary>
    private (string, string)[] InstallFirst()
    {
        ServePuzzle();
        var updater = Attach();
        Download(updater, "foreground");
        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        // Clearing the record lets the caller's next wait and its exact comparison see only the
        // second run.
        Slots.Clear();
        return Snapshot();
    }

    /// <summary>
    /// Background runs report with a "back " prefix, so callers expect "back fail puzzle" where the
    /// foreground gives "fail puzzle". The frames after the first outcome bring out any late second
    /// report.
    /// </summary>
    private void Download(AppUpdateAndDownloader updater, string side)
    {
        if (side == "foreground")
        {
            updater.DownloadSonApp("puzzle", Version);
        }
        else
        {
            updater.BackDownloadSonApp([new SubAppConfig("puzzle", Version)], 0, "", "");
        }

        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(5);
    }

    /// <summary>
    /// Two snapshots are compared position by position, so this relies on the file list coming back
    /// in the same order both times.
    /// </summary>
    private static (string, string)[] Snapshot() => [.. ContentFilesInPersistent().Select(f => (f, ReadPersistent(f)))];

    /// <summary>
    /// Expects the content ServePuzzle published last, so it does not fit a test that has since put
    /// other package contents on the server.
    /// </summary>
    private void AssertInstalled(AppUpdateAndDownloader updater)
    {
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.All(BundleFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Name)));
        Assert.All(RawFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Name)));
        Assert.Equal(_list, ReadPersistent("puzzle.txt"));
    }

    /// <summary>
    /// Call this before adding a fault that replaces a file, since it writes both packages and the
    /// list anew. Size 0 gives a tiny package, too small for tests that stop half way. Without meta
    /// no meta file is put up, so the download has nothing to be compared with before the list
    /// arrives.
    /// </summary>
    private void ServePuzzle(int size = 0, bool meta = false)
    {
        // A filler entry of random bytes makes the package big enough to arrive in several chunks.
        var entries = BundleFiles.Select(f => (f.Name, Bytes(f.Text))).ToList();
        if (size > 0)
        {
            // Random bytes hardly compress, so a size of 300,000 gives a package slightly larger
            // than that, and byte positions chosen for holds and cuts below it are sure to be
            // reached.
            entries.Add(("puzzle/filler.bin", System.Security.Cryptography.RandomNumberGenerator.GetBytes(size)));
        }

        _bundle = Zip(entries);
        _raw = Zip(RawFiles);
        var server = Server["s1"];
        server.Put(Root(Version) + "puzzle.zip", _bundle);
        server.Put(Root(Version) + "puzzleraw.zip", _raw);
        // One list covers the entries of both packages, the filler included, since an unlisted
        // file would get the package refused.
        _list = FileList([.. entries, .. RawFiles.Select(f => (f.Name, Bytes(f.Text)))]);
        server.Put(Root(Version) + "puzzle.txt", _list);
        if (meta)
        {
            server.Put(Root(Version) + "puzzle.zip.txt", Meta(_bundle));
        }
    }
}
