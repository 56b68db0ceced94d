/*
 * Plays a launch against the updater's callback slots and compares the resulting trace of events.
 * StartLaunch fills the slots and calls InitGame; its callbacks refill them for InitSubApp, and
 * StartUpdatePhase refills them again for UpdateGame, which a completed pass starts once more. The
 * callbacks append to _launch, so one ordered list shows both what happened and in which phase.
 * Shipped and served files must be in place before the launch starts, and RunUntil then runs
 * frames until "hand-over" appears. The later tests call single phases, some through the recording
 * Slots that Attach connects.
 */
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>
/// The launch page drives the updater through its slots: extraction, sub-app extraction, then update passes that
/// repeat until one finds nothing, fails, or the time budget cancels them. These tests drive it the same way.
/// </summary>
public sealed class LaunchContractTests : UpdaterTest
{
    /// <summary>
    /// Both endings of the update phase add "hand-over" last, so its presence is what the launch
    /// tests wait for.
    /// </summary>
    private readonly List<string> _launch = [];
    /// <summary>
    /// Moves from "none" to "yes" on a completed or failed pass and then stays there; it becomes
    /// "no" only when the first pass finds nothing.
    /// </summary>
    private string _needUpdate = "none";

    [Fact]
    public void FullLaunch_ContentFetched_ThenASecondPassFindsNothing()
    {
        Configure(resVersion: 2, androidLocalPro: "puzzle", subappName: ["puzzle"], subappVersion: [1]);
        ShipHostAndSubApp();
        Server["s1"].Put(Root(3) + "mainapp/mainapp_mainpage.abpack", "page v2");
        // The list carries the digest of "page v2" while the shipped page is "page", so the first
        // pass has one file to fetch. After it the installed list equals the served one, and the
        // second pass finds nothing.
        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(("mainapp/mainapp_mainpage.abpack", "page v2")));
        var updater = Updater;

        StartLaunch(updater);
        RunUntil(() => _launch.Contains("hand-over"), 4000);

        // Progress lines of the update passes are filtered out, so the comparison rests on the
        // order of phases. The sub-app values 0.5 and 1 stay in.
        Assert.Equal(
            ["extracted mainapp", "sub-apps 0.5", "sub-apps 1", "extracted AllSubApp", "pass complete mainapp", "pass nothing"],
            _launch.Where(l => l != "hand-over" && !l.StartsWith("update ", StringComparison.Ordinal)));
        Assert.Equal("yes", _needUpdate);
        Assert.Equal("page v2", ReadPersistent("mainapp/mainapp_mainpage.abpack"));
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.Null(updater.OnComplete);
        Assert.Null(updater.OnProgress);
    }

    [Fact]
    public void FullLaunch_CurrentContent_OnePassAndNoUpdate()
    {
        Configure(resVersion: 2);
        ShipHostAndSubApp();
        // This digest matches the shipped page, so nothing needs fetching and the page itself is
        // not put on the server.
        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(("mainapp/mainapp_mainpage.abpack", "page")));

        StartLaunch(Updater);
        RunUntil(() => _launch.Contains("hand-over"), 4000);

        // Compared unfiltered, so an update progress line before "pass nothing" would fail the
        // test. No sub-app is configured here, hence no "sub-apps" lines although puzzle files are
        // shipped.
        Assert.Equal(["extracted mainapp", "extracted AllSubApp", "pass nothing", "hand-over"], _launch);
        Assert.Equal("no", _needUpdate);
    }

    [Fact]
    public void FullLaunch_FailedPass_ClearsTheSlots_AndNoCompletionFollows()
    {
        Configure(resVersion: 2);
        ShipHostAndSubApp();
        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(("mainapp/mainapp_mainpage.abpack", "page v2")));
        // The list is served normally and only the file behind it answers 500, so the pass fails
        // after it has found work to do.
        Server["s1"].Status[Root(3) + "mainapp/mainapp_mainpage.abpack"] = 500;

        StartLaunch(Updater);
        RunUntil(() => _launch.Contains("hand-over"), 4000);
        // Extra frames after the hand-over give a late callback time to show up in the trace.
        RunFrames(20);

        Assert.Equal(["extracted mainapp", "extracted AllSubApp", "pass failed mainapp", "hand-over"], _launch.Where(l => !l.StartsWith("update ", StringComparison.Ordinal)));
        Assert.Equal("yes", _needUpdate);
        Assert.Equal("page", ReadPersistent("mainapp/mainapp_mainpage.abpack"));
    }

    [Fact]
    public void TimeBudgetCancel_DuringAPass_NoCallbackArrives()
    {
        Configure(resVersion: 2);
        ShipHostAndSubApp();
        Server["s1"].Put(Root(3) + "mainapp/mainapp_mainpage.abpack", "page v2");
        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(("mainapp/mainapp_mainpage.abpack", "page v2")));
        var hold = Server["s1"].HoldOn(Root(3) + "mainapp/mainapp_mainpage.abpack");
        var updater = Updater;

        StartLaunch(updater);
        // Waits until the request has reached the server, so the cancel falls in the middle of a
        // download and not before it.
        RunUntilHeld(hold, "the content file");
        _launch.Add("timer up");
        updater.CancelDownload();
        // The answer is let go only after the cancel; a callback it still caused would land behind
        // "timer up" in the trace.
        hold.Release();
        RunFrames(40);

        Assert.Equal(["extracted mainapp", "extracted AllSubApp", "timer up"], _launch);
        Assert.Equal("page", ReadPersistent("mainapp/mainapp_mainpage.abpack"));
        // Cancelling leaves the slots filled, so the silence above comes from the stopped pass and
        // not from missing listeners.
        Assert.NotNull(updater.OnComplete);
    }

    [Fact]
    public void InitSubApp_WithNothingShipped_CompletesWithoutProgress()
    {
        var updater = Attach();

        updater.InitSubApp();
        RunUntil(() => Slots.Outcomes.Length > 0);

        // Checks Calls and not Outcomes, so that a progress report would count as well.
        Assert.Equal(["complete AllSubApp"], Slots.Calls);
    }

    [Fact]
    public void UpdateGame_StopsRunningWork_WhoseCallbacksNeverCome()
    {
        Server["s1"].Put(Root(6) + "puzzle.zip", Zip(("puzzle/a.abpack", "a")));
        Server["s1"].Put(Root(6) + "puzzle.txt", FileList(("puzzle/a.abpack", "a")));
        // An empty list names no files, so the pass that replaces the download ends as "noupdate".
        Server["s1"].Put(Root(3) + "mainapp.txt", "");
        var hold = Server["s1"].HoldOn(Root(6) + "puzzle.zip");
        var updater = Attach();
        updater.DownloadSonApp("puzzle", 6);
        RunUntilHeld(hold, "the package");

        updater.UpdateGame("mainapp", -1);
        // Releasing the package after UpdateGame lets the abandoned download's answer arrive; it
        // must neither report an outcome nor leave puzzle.zip behind.
        hold.Release();
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(20);

        Assert.Equal(["noupdate"], Slots.Outcomes);
        Assert.False(File.Exists(InPersistent("puzzle.zip")));
    }

    [Fact]
    public void ListenerThatThrows_DoesNotStopThePass()
    {
        Server["s1"].Put(Root(3) + "mainapp/a.abpack", "a");
        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(("mainapp/a.abpack", "a")));
        var updater = Updater;
        var completed = new List<string>();
        // Throws on each progress report, yet the pass must still write the file and call
        // OnComplete.
        updater.OnProgress = _ => throw new InvalidOperationException("a broken progress bar");
        updater.OnComplete = completed.Add;

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => completed.Count > 0);

        Assert.Equal(["mainapp"], completed);
        Assert.Equal("a", ReadPersistent("mainapp/a.abpack"));
    }

    /// <summary>What the launch page does with the slots, in its order.</summary>
    private void StartLaunch(AppUpdateAndDownloader updater)
    {
        updater.OnComplete = name =>
        {
            _launch.Add("extracted " + name);
            // The slots are replaced before InitSubApp runs. Were the old delegate still there, it
            // would log "extracted AllSubApp" and start the sub-app extraction again instead of
            // the update phase.
            updater.OnComplete = null;
            updater.OnProgress = f => _launch.Add("sub-apps " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
            updater.OnComplete = all =>
            {
                _launch.Add("extracted " + all);
                StartUpdatePhase(updater);
            };
            updater.InitSubApp();
        };
        updater.InitGame();
    }

    private void StartUpdatePhase(AppUpdateAndDownloader updater)
    {
        // Both endings call this first, so no slot of the finished phase can fire after the
        // hand-over.
        void ClearAll()
        {
            updater.OnProgress = null;
            updater.OnComplete = null;
            updater.OnFail = null;
            updater.OnNoUpdate = null;
        }

        updater.OnProgress = f => _launch.Add("update " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        updater.OnComplete = app =>
        {
            _launch.Add("pass complete " + app);
            _needUpdate = "yes";
            // Starts the next pass from inside the callback with the slots left as they are; the
            // loop ends through OnNoUpdate or OnFail.
            updater.UpdateGame("mainapp", -1);
        };
        updater.OnNoUpdate = () =>
        {
            ClearAll();
            _launch.Add("pass nothing");
            // Keeps the "yes" of an earlier completed pass: in the two-pass launch the last pass
            // finds nothing, but content did change.
            if (_needUpdate != "yes")
            {
                _needUpdate = "no";
            }

            _launch.Add("hand-over");
        };
        updater.OnFail = app =>
        {
            // OnComplete has to be emptied here, because a failed pass whose slots stay filled
            // goes on to report completion ("fail mainapp", then "complete mainapp" in
            // ModuleUpdateTests), and that would start another pass.
            ClearAll();
            updater.CancelDownload();
            _launch.Add("pass failed " + app);
            _needUpdate = "yes";
            _launch.Add("hand-over");
        };
        updater.UpdateGame("mainapp", -1);
    }

    /// <summary>
    /// Each zip holds the same text its list is built from, so extraction leaves files and lists in
    /// agreement, and a later pass differs only by what the test serves.
    /// </summary>
    private static void ShipHostAndSubApp()
    {
        WriteShipped("mainapp.txt", Bytes(FileList(("mainapp/mainapp_mainpage.abpack", "page"))));
        WriteShipped("mainapp.zip", Zip(("mainapp/mainapp_mainpage.abpack", "page")));
        WriteShipped("puzzle.txt", Bytes(FileList(("puzzle/puzzle.abpack", "puzzle"))));
        WriteShipped("puzzle.zip", Zip(("puzzle/puzzle.abpack", "puzzle")));
    }
}
