/*
 * Runs PackageInstaller.Install without the updater around it, from fetching the packages to
 * writing the list puzzle.txt and the version marker in Preferences. Serve fills the test server,
 * Request describes the install, and Await runs it to its end. The list and the marker are the
 * record of a finished install, so the failure tests check that a broken step leaves no list. Two
 * tests swap in a ScriptedFlush as IDiskFlush, to hold or fail a chosen flush and to see what is
 * on disk at that moment.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Foundation.Download.Core;
using Playhouse.Host.Tests.Foundation.Download;
using Playhouse.Tests.Shared;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>The sub-app install on its own: packages, list and marker, and where a failing install ends.</summary>
public sealed class PackageInstallerTests : CollaboratorTest
{
    private const int Version = 6;

    /// <summary>
    /// Both listeners write into this one list, so a test can check the order of bundle and raw
    /// reports as well as their values.
    /// </summary>
    private readonly List<string> _progress = [];

    /// <summary>
    /// An empty folder name means the persistent root itself. A name such as "ab/" moves that
    /// package's target below the root, while puzzle.txt is still expected in the root.
    /// </summary>
    private PackageInstallRequest Request(bool background, string bundles = "", string raw = "") => new(
        "puzzle",
        Version,
        S1,
        Root(Version),
        bundles.Length == 0 ? Persistent : InPersistent(bundles),
        raw.Length == 0 ? Persistent : InPersistent(raw),
        background,
        f => _progress.Add("bundle " + f),
        f => _progress.Add("raw " + f),
        Operation,
        WebUrl);

    /// <summary>
    /// Passing false leaves that file off the server. The list always names the raw entry too, even
    /// when the raw package is not served.
    /// </summary>
    private void Serve(bool raw = true, bool list = true)
    {
        var server = Server["s1"];
        server.Put(Root(Version) + "puzzle.zip", Zip(("puzzle/a.abpack", "a")));
        if (raw)
        {
            server.Put(Root(Version) + "puzzleraw.zip", Zip(("puzzleraw/b.txt", "b")));
        }

        if (list)
        {
            server.Put(Root(Version) + "puzzle.txt", FileList(("puzzle/a.abpack", "a"), ("puzzleraw/b.txt", "b")));
        }
    }

    [Theory]
    [InlineData(false, "", "")]
    [InlineData(true, "ab/", "rw/")]
    public void Install_UnpacksBothPackagesIntoTheirFolders_ThenWritesListAndMarker(bool background, string bundles, string raw)
    {
        Serve();

        var result = Await(PackageInstaller.Install(Request(background, bundles, raw)));

        Assert.Equal(PackageInstallStep.Installed, result.Step);
        Assert.Equal("a", ReadPersistent(bundles + "puzzle/a.abpack"));
        Assert.Equal("b", ReadPersistent(raw + "puzzleraw/b.txt"));
        Assert.Equal(FileList(("puzzle/a.abpack", "a"), ("puzzleraw/b.txt", "b")), ReadPersistent("puzzle.txt"));
        Assert.Equal(Version, Preferences.GetInt("install_app_puzzle", 0));
        Assert.False(File.Exists(InPersistent("puzzle.zip")));
        Assert.False(File.Exists(InPersistent("puzzleraw.zip")));
        // The report just before the first raw one must be "bundle 1": the bundle step closes with
        // its full value before the raw step says anything.
        Assert.Equal("bundle 1", _progress[_progress.FindIndex(p => p.StartsWith("raw", StringComparison.Ordinal)) - 1]);
        Assert.Equal("raw 1", _progress[^1]);
    }

    [Theory]
    [InlineData(false, nameof(PackageInstallStep.Installed))]
    [InlineData(true, nameof(PackageInstallStep.RawNotFetched))]
    public void MissingRawPackage_IsAFailureOnlyInTheBackground(bool background, string step)
    {
        var expected = Enum.Parse<PackageInstallStep>(step);
        Serve(raw: false);

        var result = Await(PackageInstaller.Install(Request(background)));

        Assert.Equal(expected, result.Step);
        // The list exists exactly when the install succeeded. In the foreground a missing raw
        // package still ends in Installed, although the served list names a raw file that never
        // came.
        Assert.Equal(expected == PackageInstallStep.Installed, File.Exists(InPersistent("puzzle.txt")));
    }

    [Theory]
    [InlineData("bundle", nameof(PackageInstallStep.BundleNotFetched))]
    [InlineData("list", nameof(PackageInstallStep.ListNotFetched))]
    public void FailingStep_EndsTheInstall_WithoutAList(string missing, string step)
    {
        var expected = Enum.Parse<PackageInstallStep>(step);
        Serve(list: missing != "list");
        if (missing == "bundle")
        {
            // The package stays on the server and only its status is an error, so the failure
            // comes from the answer's code and not from a missing file.
            Server["s1"].Status[Root(Version) + "puzzle.zip"] = 500;
        }

        var result = Await(PackageInstaller.Install(Request(background: false)));

        Assert.Equal(expected, result.Step);
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        // 0 is the default passed in, so this reads as "no marker was written".
        Assert.Equal(0, Preferences.GetInt("install_app_puzzle", 0));
        Assert.NotEmpty(result.Why);
    }

    [Fact]
    public void Install_FlushesTheOldListsRemoval_ThenTheEntriesBeforeTheyMoveIn_ThenTheirFolders_AndWritesTheListOnlyAfter()
    {
        Serve();
        // An old list has to be there first, because its removal is what the first flush makes
        // durable.
        WritePersistent("puzzle.txt", FileList(("puzzle/a.abpack", "old")));
        var list = InPersistent("puzzle.txt");
        var entry = InPersistent("puzzle/a.abpack");
        // The label from Observe is built while a flush is being asked for, so each recorded call
        // shows the state of the disk at that point: whether the list exists, whether the bundle
        // entry is in place, and whether the flushed paths still lie in an ".unpack-" folder.
        using var disk = new ScriptedFlush
        {
            HoldAt = "folders 3",
            Observe = paths => (File.Exists(list) ? "list" : "no list") + (File.Exists(entry) ? ", entry in place" : string.Empty)
                + (paths.Any(p => p.Contains("/.unpack-", StringComparison.Ordinal)) ? ", staged" : string.Empty),
        };
        ContextServices.Use<IDiskFlush>(disk);

        var install = PackageInstaller.Install(Request(background: false));
        var task = Start(install);
        RunUntil(() => disk.Holding, what: "the raw package's folders held at their flush");
        // These extra frames give an install that does not wait for the flush time to write its
        // list too early, which the checks below would then catch.
        RunFrames(30);

        // The last folders' flush has not returned: no record names the new files yet.
        Assert.True(task.IsRunning);
        Assert.False(File.Exists(list));
        Assert.Equal(0, Preferences.GetInt("install_app_puzzle", 0));
        // Read in order: the old list is gone, the bundle entries are flushed while staged, their
        // folders after the move, then the same pair for the raw package. In "files 2" the bundle
        // entry is already in place while the raw entry is still staged. "no list" in all five
        // shows that a stop at any of these points leaves no list vouching for half-moved files.
        Assert.Equal(
            ["folders 1 no list", "files 1 no list, staged", "folders 2 no list, entry in place", "files 2 no list, entry in place, staged", "folders 3 no list, entry in place"],
            disk.Calls);
        // Removing puzzle.txt changes only the folder that held it, so the first flush names the
        // persistent root alone.
        Assert.Equal([Path.GetFullPath(Persistent)], disk.PathsOf("folders 1"));
        Assert.Contains(Path.GetDirectoryName(entry), disk.PathsOf("folders 2"));

        disk.Release();
        RunUntil(() => !task.IsRunning, what: "the install to end");

        Assert.Equal(PackageInstallStep.Installed, install.Result.Step);
        Assert.Equal(FileList(("puzzle/a.abpack", "a"), ("puzzleraw/b.txt", "b")), ReadPersistent("puzzle.txt"));
    }

    /// <summary>
    /// Each row names the flush that fails and the end of the error line it must log. Attribute
    /// arguments must be constants, so the root is written as {persistent} and filled in when the
    /// test runs.
    /// </summary>
    [Theory]
    [InlineData("folders 1", "the removal of puzzle.txt could not be made durable: " + ScriptedFlush.Failure)]
    [InlineData("files 1", "puzzle.zip is not unpacked into " + "{persistent}" + ": its files could not be made durable: " + ScriptedFlush.Failure)]
    [InlineData("folders 2", "puzzle.zip was unpacked into " + "{persistent}" + ", but its folders could not be made durable: " + ScriptedFlush.Failure)]
    [InlineData("folders 3", "puzzleraw.zip was unpacked into " + "{persistent}" + ", but its folders could not be made durable: " + ScriptedFlush.Failure)]
    public void AFlushThatFails_FailsTheInstall_SaysWhy_AndWritesNoRecord(string failing, string line)
    {
        Serve();
        WritePersistent("puzzle.txt", FileList(("puzzle/a.abpack", "old")));
        using var disk = new ScriptedFlush { FailAt = failing };
        ContextServices.Use<IDiskFlush>(disk);

        var result = Await(PackageInstaller.Install(Request(background: false)));

        Assert.Equal(PackageInstallStep.NotDurable, result.Step);
        Assert.Contains("could not be", result.Why);
        Assert.Contains(Logged(LogLevel.Error), l => l.EndsWith(line.Replace("{persistent}", Persistent, StringComparison.Ordinal), StringComparison.Ordinal));
        // The old list is gone even when the very first flush fails, since the file is deleted
        // before its removal is flushed. A failed update therefore counts as not installed.
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        Assert.Equal(0, Preferences.GetInt("install_app_puzzle", 0));
    }

    [Fact]
    public void ProgressListenerThatCancels_EndsTheInstallAtOnce()
    {
        Serve();

        // The first report of the raw step cancels: its transfer ends, and the step's own end report finds the cancel.
        var request = Request(background: false) with { RawProgress = _ => Operation.Cancel(logErrors: false) };

        var result = Await(PackageInstaller.Install(request));

        Assert.Equal(PackageInstallStep.Cancelled, result.Step);
        // The list is fetched after the raw package and unpacking waits for the list, so no
        // request for it and no puzzle folder both show that the install stopped in the raw step.
        Assert.Empty(Server.HitsOn("s1", "puzzle.txt"));
        Assert.False(Directory.Exists(InPersistent("puzzle")));
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
    }
}
