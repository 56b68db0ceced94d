/*
 * Runs ShippedContentExtractor for the host's own packages and for sub apps, from files written to
 * the shipped root into the persistent folder. Content counts as installed only through its
 * records, which are the list file and a version in the preferences, so the tests check above all
 * when these appear. ScriptedFlush takes the place of the disk flush to hold or fail a chosen step
 * and to note what was on disk at each one. Its steps are numbered by kind, as in "files 1" or
 * "folders 2".
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Foundation.Download.Core;
using Playhouse.Host.Tests.Foundation.Download;
using Playhouse.Tests.Shared;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>The shipped extraction on its own, on Android (the shipped root read through requests).</summary>
public sealed class ShippedContentExtractorTests : CollaboratorTest
{
    /// <summary>
    /// Filled by the callback in Request; xUnit creates a new instance of the class for each test,
    /// so it starts empty.
    /// </summary>
    private readonly List<float> _progress = [];

    private ExtractionRequest Request() => new(Shipped, Persistent, RuntimePlatform.Android, _progress.Add, Operation);

    [Fact]
    public void Host_UnpacksItsPackages_WritesTheShippedList_AndRecordsTheVersion()
    {
        Configure(resVersion: 4);
        WriteShipped("mainapp.txt", Bytes("mainapp/a.abpack|x\n"));
        WriteShipped("mainapp.zip", Zip(("mainapp/a.abpack", "a")));
        WriteShipped("bytes.zip", Zip(("bytes/code.dll.bytes", "code")));

        Assert.Equal(HostExtraction.Extracted, Await(ShippedContentExtractor.ExtractHost(Request())));

        Assert.Equal("a", ReadPersistent("mainapp/a.abpack"));
        Assert.Equal("code", ReadPersistent("bytes/code.dll.bytes"));
        // The list is written as shipped. Its "x" is not the package's md5, and the extraction
        // still succeeds, so the entry is not checked against it.
        Assert.Equal("mainapp/a.abpack|x\n", ReadPersistent("mainapp.txt"));
        Assert.Equal(4, Preferences.GetInt("MiniVersion", 0));
        Assert.True(ShippedContentExtractor.IsHostCurrent(Persistent));
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void Host_WithoutItsShippedList_ExtractsNothing()
    {
        WriteShipped("mainapp.zip", Zip(("mainapp/a.abpack", "a")));

        Assert.Equal(HostExtraction.ListUnreadable, Await(ShippedContentExtractor.ExtractHost(Request())));
        Assert.Empty(ContentFilesInPersistent());
        Assert.Equal(0, Preferences.GetInt("MiniVersion", 0));
    }

    [Fact]
    public void Host_FlushesTheEntriesBeforeTheyMoveIn_ThenTheirFolders_OnAWorker_AndWritesItsRecordsOnlyAfter()
    {
        Configure(resVersion: 4);
        ShipTwoHostPackages();
        var list = InPersistent("mainapp.txt");
        var entry = InPersistent("mainapp/a.abpack");
        using var disk = new ScriptedFlush
        {
            HoldAt = "folders 2",
            Observe = paths => (File.Exists(list) ? "list" : "no list") + (File.Exists(entry) ? ", entry in place" : string.Empty)
                + (paths.Any(p => p.Contains("/.unpack-", StringComparison.Ordinal)) ? ", staged" : string.Empty),
        };
        ContextServices.Use<IDiskFlush>(disk);

        var extraction = ShippedContentExtractor.ExtractHost(Request());
        // Started rather than awaited, because the test has to look at the disk while the
        // extraction is held.
        var task = Start(extraction);
        RunUntil(() => disk.Holding, what: "the last package's folders held at their flush");
        RunFrames(30);

        // The frames went on while a worker waits for the disk; nothing records the content yet.
        Assert.True(task.IsRunning);
        Assert.False(File.Exists(list));
        Assert.Equal(0, Preferences.GetInt("MiniVersion", 0));
        // For each package, bytes.zip first and mainapp.zip second, the staged files are flushed,
        // then moved into place, then their folders are flushed. A crash in between thus finds no
        // record claiming the content is complete.
        Assert.Equal(["files 1 no list, staged", "folders 1 no list", "files 2 no list, staged", "folders 2 no list, entry in place"], disk.Calls);
        Assert.Contains(Path.GetDirectoryName(entry), disk.PathsOf("folders 2"));

        disk.Release();
        RunUntil(() => !task.IsRunning, what: "the extraction to end");

        Assert.Equal(HostExtraction.Extracted, extraction.Result);
        // The third folder flush covers the persistent folder itself, once the list has been
        // written there.
        Assert.Equal("folders 3 list, entry in place", disk.Calls[^1]);
        Assert.Equal([Path.GetFullPath(Persistent)], disk.PathsOf("folders 3"));
        Assert.Equal(4, Preferences.GetInt("MiniVersion", 0));
    }

    /// <summary>
    /// The cases fail at three stages: the first package's staged files, the second package's
    /// folders, and the folder holding the new list. The "{persistent}" mark is filled in at run
    /// time, since attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("files 1", "{persistent}/bytes.zip is not unpacked into {persistent}: its files could not be made durable: ")]
    [InlineData("folders 2", "{persistent}/mainapp.zip was unpacked into {persistent}, but its folders could not be made durable: ")]
    [InlineData("folders 3", "{persistent}/mainapp.txt was written, but could not be made durable: ")]
    public void Host_AFlushThatFails_SaysWhy_LeavesNoRecord_AndTheNextLaunchExtractsAgain(string failing, string line)
    {
        Configure(resVersion: 4);
        ShipTwoHostPackages();
        using (var disk = new ScriptedFlush { FailAt = failing })
        {
            ContextServices.Use<IDiskFlush>(disk);

            Assert.Equal(HostExtraction.Incomplete, Await(ShippedContentExtractor.ExtractHost(Request())));
        }

        Assert.Equal(
            [line.Replace("{persistent}", Persistent, StringComparison.Ordinal) + ScriptedFlush.Failure, "the shipped content was not extracted completely; the next launch extracts it again"],
            Logged(LogLevel.Error).Select(l => l.Replace("AppUpdateAndDownloader>> ", string.Empty, StringComparison.Ordinal)));
        // This holds for "folders 3" as well, where the list had already been written when its
        // flush failed: it must not remain, or the next launch could take the content as current.
        Assert.False(File.Exists(InPersistent("mainapp.txt")));
        Assert.Equal(0, Preferences.GetInt("MiniVersion", 0));
        Assert.False(ShippedContentExtractor.IsHostCurrent(Persistent));

        // With the real flush back, the same shipped files extract completely over whatever the
        // failed run left.
        ContextServices.Use<IDiskFlush>(DiskFlush.Instance);
        Assert.Equal(HostExtraction.Extracted, Await(ShippedContentExtractor.ExtractHost(Request())));
        Assert.True(ShippedContentExtractor.IsHostCurrent(Persistent));
    }

    [Theory]
    [InlineData("files 1")]
    [InlineData("folders 2")]
    public void SubApp_WhoseFilesOrListCannotBeMadeDurable_IsNotInstalled(string failing)
    {
        Configure(androidLocalPro: "puzzle", subappName: ["puzzle"], subappVersion: [2]);
        WriteShipped("puzzle.txt", Bytes("puzzle/a.abpack|x\n"));
        WriteShipped("puzzle.zip", Zip(("puzzle/a.abpack", "puzzle")));
        using var disk = new ScriptedFlush { FailAt = failing };
        ContextServices.Use<IDiskFlush>(disk);

        // The result is true although the app was not installed; the failure shows only in the log
        // and in the missing records.
        Assert.True(Await(ShippedContentExtractor.ExtractSubApps(Request())));

        Assert.Contains(Logged(LogLevel.Error), l => l.EndsWith(ScriptedFlush.Failure, StringComparison.Ordinal));
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        Assert.Equal(0, Preferences.GetInt("install_app_puzzle", 0));
    }

    [Fact]
    public void SubApps_ExtractsTheMissingOnes_ReportingEachPackageFile()
    {
        // Names and versions are paired by position, so puzzle is recorded with 2 and maze with 5.
        Configure(androidLocalPro: "puzzle,maze", subappName: ["puzzle", "maze"], subappVersion: [2, 5]);
        foreach (var app in new[] { "puzzle", "maze" })
        {
            WriteShipped(app + ".txt", Bytes(app + "/a.abpack|x\n"));
            WriteShipped(app + ".zip", Zip((app + "/a.abpack", app)));
        }

        Assert.True(Await(ShippedContentExtractor.ExtractSubApps(Request())));

        // Two apps with a list and a zip each make four files, so each one moves the progress by a
        // quarter.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], _progress);
        Assert.Equal("maze", ReadPersistent("maze/a.abpack"));
        Assert.Equal(5, Preferences.GetInt("install_app_maze", 0));
        Assert.Equal(2, Preferences.GetInt("install_app_puzzle", 0));
    }

    /// <summary>
    /// Ships two packages so that the flush numbers tell them apart: bytes.zip is the first and
    /// mainapp.zip the second, whatever the order of writing here.
    /// </summary>
    private void ShipTwoHostPackages()
    {
        WriteShipped("mainapp.txt", Bytes("mainapp/a.abpack|x\n"));
        WriteShipped("bytes.zip", Zip(("bytes/code.dll.bytes", "code")));
        WriteShipped("mainapp.zip", Zip(("mainapp/a.abpack", "a")));
    }
}
