/*
 * Runs the updater's background queue against a local test server. ServeSubApp publishes an app's
 * bundle, raw package and file list, InstallLocally fakes one already installed, and
 * BackDownloadSonApp starts the queue. Frames are then run until outcomes reach Slots. Server
 * holds freeze a download at a known point, so that a test can cancel, replace or overtake the
 * queue in the middle; releasing the hold afterwards shows whether the old download was really
 * stopped. The checks cover callbacks, sent events, files, preferences and the queue state left on
 * the updater.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>Background pre-caching of sub-app queues, and how it gives way to foreground work.</summary>
public sealed class BackgroundTests : UpdaterTest
{
    /// <summary>
    /// Combines both file kinds as flags. Several tests pass 0 instead, and their packages are
    /// still downloaded.
    /// </summary>
    private const int Both = (int)(DownloadFileEnum.ABFile | DownloadFileEnum.RawFile);

    [Fact]
    public void QueueOfThree_SkipsTheInstalledOne_AndFetchesTheOthersInOrder()
    {
        ServeSubApp("puzzleLevel", 2);
        ServeSubApp("levelcars", 3);
        // Nothing is served for this app, so an attempt to download it would fail and drop the
        // queue.
        InstallLocally("paint", "ab/", "raw/");
        var updater = Attach();

        updater.BackDownloadSonApp([new SubAppConfig("puzzleLevel", 2), new SubAppConfig("paint", 1), new SubAppConfig("levelcars", 3)], Both, "ab/", "raw/");
        RunUntil(() => Slots.Outcomes.Length >= 2);
        // The extra frames let the queue step past its last entry and reset itself, which the
        // final checks need.
        RunFrames(5);

        Assert.Equal(["back complete puzzleLevel", "back complete levelcars"], Slots.Outcomes);
        Assert.True(updater.BackCheckSubAppInstalled("puzzleLevel", Both, "ab/", "raw/"));
        Assert.True(updater.BackCheckSubAppInstalled("levelcars", Both, "ab/", "raw/"));
        Assert.Equal("puzzleLevel bundle", ReadPersistent("ab/puzzleLevel/puzzleLevel.abpack"));
        Assert.Equal("puzzleLevel raw", ReadPersistent("raw/puzzleLevel/story.txt"));
        Assert.Equal((2, 3), (Preferences.GetInt("install_app_puzzleLevel", 0), Preferences.GetInt("install_app_levelcars", 0)));
        // An installed entry is skipped without even asking the server for its file list.
        Assert.Empty(Server.HitsOn("s1", "paint.txt"));
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith(".zip", StringComparison.Ordinal));

        // Unlike the foreground, only "level" becomes "room" here.
        var from = Server.Url("s1");
        Assert.Equal("download_start sub_app_id=puzzleLevel download_from=" + from + " pre_cache=yes", SentEvents()[0]);
        // "puzzleLevel" keeps its name because the replacement is case-sensitive, while
        // "levelcars" is sent as "roomcars".
        Assert.Equal("download_start sub_app_id=roomcars download_from=" + from + " pre_cache=yes", SentEvents()[2]);
        Assert.Matches(@"^download_completed sub_app_id=roomcars download_from=\S+ pre_cache=yes download_time=\d+$", SentEvents()[3]);

        // The exhausted queue is reset.
        Assert.Null(updater._BacksubAppList);
        Assert.Equal(-1, updater._BackNowDownloadIndex);
        Assert.Equal("", updater.getNowDownloadingApp());
    }

    [Fact]
    public void Progress_RunsToSevenTenthsForTheBundle_ThenToOne()
    {
        ServeSubApp("puzzle", 2, filler: 300_000);
        // Holding the bundle halfway guarantees progress values strictly between 0 and 0.7;
        // without the hold, a local download could finish before a frame reported one.
        var half = Server["s1"].HoldOn(Root(2) + "puzzle.zip", atByte: 150_000);
        var updater = Attach();

        updater.BackDownloadSonApp([new SubAppConfig("puzzle", 2)], Both, "", "");
        RunUntilHeld(half, "half the package");
        RunFrames(5);
        half.Release();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["back complete puzzle"], Slots.Outcomes);
        var progress = Slots.BackProgress;
        // The first value above 0.7 marks the start of the raw package. The bundle covers 0 to
        // 0.7, must report exactly 0.7 at its end, and the raw package then covers 0.7 to 1.
        var rawStart = progress.FindIndex(p => p > 0.7f);
        Assert.All(progress.Take(rawStart), p => Assert.InRange(p, 0f, 0.7f));
        Assert.Contains(progress.Take(rawStart), p => p > 0f && p < 0.7f);
        Assert.Equal(0.7f, progress[rawStart - 1]);
        Assert.All(progress.Skip(rawStart), p => Assert.InRange(p, 0.7f, 1f));
        // The value 1 is expected twice at the end, so a listener must tolerate the repeat.
        Assert.Equal([1f, 1f], progress.TakeLast(2));
        Assert.True(progress.SequenceEqual(progress.Order()), string.Join(", ", progress));
    }

    [Fact]
    public void QueueAlreadyInstalled_NothingToDownload_NoCallback()
    {
        InstallLocally("puzzle", "", "");
        InstallLocally("cars", "", "");
        var updater = Attach();

        updater.BackDownloadSonApp([new SubAppConfig("puzzle", 1), new SubAppConfig("cars", 1)], Both, "", "");
        RunFrames(10);

        Assert.Empty(Slots.Calls);
        Assert.Empty(Server.Hits);
        // A queue with nothing left to do is only logged. Callers get neither a completion nor a
        // failure callback, so they must not wait for one.
        Assert.Contains("nothing to download", Logged(LogLevel.Debug));
        Assert.Null(updater._BacksubAppList);
        Assert.Equal(-1, updater._BackNowDownloadIndex);
        Assert.Null(updater._BackdownloadTask);
    }

    [Theory]
    [InlineData("same", false)]
    [InlineData("other name", true)]
    [InlineData("longer", true)]
    [InlineData("other version", true)]
    public void CallingAgain_KeepsTheSameQueue_AndReplacesAnyOther(string second, bool restarts)
    {
        ServeSubApp("puzzle", 2);
        ServeSubApp("cars", 3);
        ServeSubApp("paint", 1);
        var hold = Server["s1"].HoldOn(Root(2) + "puzzle.zip");
        var updater = Attach();
        updater.BackDownloadSonApp([new SubAppConfig("puzzle", 2), new SubAppConfig("cars", 3)], 0, "", "");
        RunUntilHeld(hold, "the first package");
        // The task is kept to tell the two behaviours apart: the same queue leaves this object
        // running, while another queue stops it and puts a new one in its place.
        var task = updater._BackdownloadTask;

        List<SubAppConfig> again = second switch
        {
            "same" => [new SubAppConfig("puzzle", 2), new SubAppConfig("cars", 3)],
            "other name" => [new SubAppConfig("paint", 1), new SubAppConfig("cars", 3)],
            "longer" => [new SubAppConfig("puzzle", 2), new SubAppConfig("cars", 3), new SubAppConfig("paint", 1)],
            _ => [new SubAppConfig("puzzle", 3), new SubAppConfig("cars", 3)],
        };
        // The "other version" row asks for version 3, so that package has to be on the server
        // before the second call.
        ServeSubApp("puzzle", 3);
        updater.BackDownloadSonApp(again, 0, "", "");

        Assert.Equal(!restarts, ReferenceEquals(task, updater._BackdownloadTask));
        Assert.Equal(restarts, task!.IsStopped);
        // The first start already logs one cancel, so a kept queue leaves the count at 1 and a
        // replaced one brings it to 2.
        Assert.Equal(restarts ? 2 : 1, Logged(LogLevel.Debug).Count(l => l == "BackCancelDownload"));
        // The hold is removed before it is released, or a restarted queue would be caught by it
        // again when it asks for the same package.
        Server["s1"].Holds.Clear();
        hold.Release();
        RunUntil(() => updater._BacksubAppList is null, 4000);

        var expected = again.Select(e => "back complete " + e._ProjectName).ToArray();
        Assert.Equal(expected, Slots.Outcomes);
        // Raw packages are left out of the count. A restart adds one request, the abandoned first
        // one: for "longer" that is 1 + 3 = 4, less 1, which equals its three entries.
        Assert.Equal(again.Count, Server.Hits.Count(h => h.Path.EndsWith(".zip", StringComparison.Ordinal) && !h.Path.Contains("raw", StringComparison.Ordinal)) - (restarts ? 1 : 0));
    }

    [Fact]
    public void SameQueueAfterCancelDownload_StartsAgain_FromItsFirstEntryNotInstalled()
    {
        ServeSubApp("puzzle", 2);
        ServeSubApp("cars", 3);
        // Holding the second package means the first is installed and the index stands at 1 when
        // the cancel comes.
        var hold = Server["s1"].HoldOn(Root(3) + "cars.zip");
        var updater = Attach();
        List<SubAppConfig> queue = [new SubAppConfig("puzzle", 2), new SubAppConfig("cars", 3)];
        updater.BackDownloadSonApp(queue, 0, "", "");
        RunUntilHeld(hold, "the second package");
        Assert.Equal("cars", updater.getNowDownloadingApp());

        updater.CancelDownload();
        Assert.Equal("", updater.getNowDownloadingApp());
        // CancelDownload stops the work but keeps the list and the index. The same queue given
        // again is then started rather than ignored, because nothing is running for it.
        Assert.NotNull(updater._BacksubAppList);
        Assert.Equal(1, updater._BackNowDownloadIndex);
        hold.Release();
        RunFrames(10);
        Assert.Equal(["back complete puzzle"], Slots.Outcomes);

        Server["s1"].Holds.Clear();
        updater.BackDownloadSonApp(queue, 0, "", "");
        Assert.Equal("cars", updater.getNowDownloadingApp());
        RunUntil(() => Slots.Outcomes.Length > 1);

        Assert.Equal(["back complete puzzle", "back complete cars"], Slots.Outcomes);
        // One request in total shows that the restart went on from "cars" and did not fetch the
        // installed first entry again.
        Assert.Single(Server.HitsOn("s1", "puzzle.zip"));
    }

    [Theory]
    [InlineData("bundle")]
    [InlineData("raw")]
    [InlineData("list")]
    public void FailingEntry_DropsTheWholeQueue_AndReportsOnce(string what)
    {
        ServeSubApp("puzzle", 2);
        ServeSubApp("cars", 3);
        // Each row breaks a different step of the first entry, and all three must end alike,
        // including "raw", where the bundle itself can be fetched.
        Server["s1"].Status[what switch
        {
            "bundle" => Root(2) + "puzzle.zip",
            "raw" => Root(2) + "puzzleraw.zip",
            _ => Root(2) + "puzzle.txt?",
        }] = 404;
        var updater = Attach();

        updater.BackDownloadSonApp([new SubAppConfig("puzzle", 2), new SubAppConfig("cars", 3)], 0, "", "");
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(10);

        Assert.Equal(["back fail puzzle"], Slots.Outcomes);
        Assert.Equal(["download_start", "download_fail"], SentEvents().Select(e => e.Split(' ')[0]));
        Assert.Null(updater._BacksubAppList);
        Assert.Empty(Server.HitsOn("s1", "cars.zip"));
        // Neither the file list nor the installed version may remain, since either would suggest
        // an install that did not finish.
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        Assert.Equal(0, Preferences.GetInt("install_app_puzzle", 0));
    }

    [Fact]
    public void UpdatesSwitchedOff_DropTheQueue_NamingTheEntry()
    {
        // The setting is changed before the updater is attached. The queue then fails with a
        // callback naming its entry, and no request reaches the server.
        Configure(updateMode: false);
        var updater = Attach();

        updater.BackDownloadSonApp([new SubAppConfig("cars", 3)], 0, "", "");
        RunFrames(3);

        Assert.Equal(["back fail cars"], Slots.Outcomes);
        Assert.Null(updater._BacksubAppList);
        Assert.Empty(Server.Hits);
    }

    [Fact]
    public void QueueStartedDuringAForegroundPass_WaitsForItToEnd()
    {
        ServeSubApp("puzzle", 2);

        // A list with no entry, but with a body the hold can keep back.
        Server["s1"].Put(Root(3) + "mainapp.txt", "\n\n");
        var hold = Server["s1"].HoldOn(Root(3) + "mainapp.txt?");
        var updater = Attach();
        updater.UpdateGame("mainapp", -1);
        RunUntilHeld(hold, "the host's list");

        updater.BackDownloadSonApp([new SubAppConfig("puzzle", 2)], 0, "", "");
        // Twenty frames pass while the foreground is held. The queue already reports its entry as
        // the one being downloaded, but it must not ask for the list or change _currentSonApp.
        RunFrames(20);
        Assert.True(updater.IsForegroundBusy);
        Assert.Equal("puzzle", updater.getNowDownloadingApp());
        Assert.Empty(Server.HitsOn("s1", "puzzle.txt"));
        Assert.Equal(AppUpdateAndDownloader.MAINAPP, updater._currentSonApp);

        hold.Release();
        RunUntil(() => Slots.Outcomes.Length > 1);

        // The order matters: the foreground result comes first, and only then does the waiting
        // entry complete.
        Assert.Equal(["noupdate", "back complete puzzle"], Slots.Outcomes);
    }

    [Fact]
    public void ForegroundUpdate_StopsTheQueueSilently_KeepingItsState()
    {
        ServeSubApp("puzzle", 2);
        Server["s1"].Put(Root(3) + "mainapp.txt", "");
        var hold = Server["s1"].HoldOn(Root(2) + "puzzle.zip");
        var updater = Attach();
        updater.BackDownloadSonApp([new SubAppConfig("puzzle", 2)], 0, "", "");
        RunUntilHeld(hold, "the package");

        updater.UpdateGame("mainapp", -1);
        // Released after the foreground has taken over, so a background download that was still
        // alive could finish and show up in the outcomes.
        hold.Release();
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(10);

        Assert.Equal(["noupdate"], Slots.Outcomes);
        // The list stays while the run has ended, and no failure is reported. Code that needs to
        // know whether work is going on must ask IsBackgroundRunning, not whether the list is
        // null.
        Assert.NotNull(updater._BacksubAppList);
        Assert.False(updater.IsBackgroundRunning);
        Assert.False(updater.BackCheckSubAppInstalled("puzzle", 0, "", ""));
    }

    /// <summary>
    /// Publishes what one entry needs under its version's root: the bundle zip, the raw zip and a
    /// list naming the files of both. Paths inside the zips start with the app's name, which
    /// becomes its folder below the given prefix.
    /// </summary>
    private void ServeSubApp(string name, int version, int filler = 0)
    {
        var bundle = new List<(string, byte[])> { (name + "/" + name + ".abpack", Bytes(name + " bundle")) };
        if (filler > 0)
        {
            // Random bytes hardly compress, so the zip stays about as large as the filler and a
            // hold at a byte offset inside it is reached.
            bundle.Add((name + "/filler.bin", System.Security.Cryptography.RandomNumberGenerator.GetBytes(filler)));
        }

        var server = Server["s1"];
        server.Put(Root(version) + name + ".zip", Zip(bundle));
        server.Put(Root(version) + name + "raw.zip", Zip((name + "/story.txt", name + " raw")));
        server.Put(Root(version) + name + ".txt", FileList([.. bundle, (name + "/story.txt", Bytes(name + " raw"))]));
    }

    /// <summary>
    /// Writes just enough to count as installed: the app's list in the persistent root and one file
    /// below each prefix. The prefixes must match those passed to BackDownloadSonApp. The
    /// installed-version preference is not set.
    /// </summary>
    private static void InstallLocally(string name, string bundlePrefix, string rawPrefix)
    {
        WritePersistent(name + ".txt", "list");
        WritePersistent(bundlePrefix + name + "/a.abpack", "a");
        WritePersistent(rawPrefix + name + "/b.txt", "b");
    }
}
