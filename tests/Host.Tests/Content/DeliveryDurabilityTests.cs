/*
 * Runs whole update passes against a local test server and checks the files on disk at each stage,
 * with a test double standing in for the disk flush. A test writes the old list, publishes the new
 * files with Serve and settles which flush is registered before it calls Attach. It then starts
 * the pass and steps frames until Slots holds the expected outcomes. What was fetched first lands
 * beside its target under the same path plus "_", so the asserts can tell a fetched file from one
 * moved into place.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Foundation.Download.Core;
using Playhouse.Host.Tests.Foundation.Download;
using Playhouse.Tests.Shared;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>
/// The update pass and the flush of what it fetched: its list claims the files only once they are durable, and a
/// journal left by a power loss removes exactly the files it names before the pass runs.
/// </summary>
public sealed class DeliveryDurabilityTests : UpdaterTest
{
    /// <summary>
    /// The second file sits in its own subfolder, so one batch touches two folders, mainapp and
    /// mainapp/b.
    /// </summary>
    private static readonly (string Path, string Text)[] NewFiles =
    [
        ("mainapp/a.abpack", "a v2"),
        ("mainapp/b/b.abpack", "b v2"),
        ("mainapp/c.abpack", "c v2"),
    ];

    /// <summary>
    /// Holds flushes until Release is called, so a test that lets a pass finish with it must
    /// release it first.
    /// </summary>
    private readonly HeldFlush _disk = new();

    /// <summary>
    /// Registers the held flush before a test body runs; a test that needs scripted failures
    /// registers its own flush over it before Attach.
    /// </summary>
    public DeliveryDurabilityTests() => ContextServices.Use<IDiskFlush>(_disk);

    [Fact]
    public void TheNewList_IsWrittenOnlyOnceTheFetchedFilesAreDurable()
    {
        // The old list has the same paths with other contents, so all three entries differ from
        // the served list and all three files are fetched.
        var oldList = FileList(NewFiles.Select(f => (f.Path, "old")).ToArray());
        WritePersistent("mainapp.txt", oldList);
        foreach (var (path, _) in NewFiles)
        {
            WritePersistent(path, "old");
        }

        Serve(NewFiles);
        var updater = Attach();
        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        RunUntil(() => Slots.Progress.Count == NewFiles.Length && _disk.Holding, what: "every file in place and a flush held");
        // The extra frames give a list written too early the time to show up in the asserts below.
        RunFrames(30);

        // Every file arrived beside its target, but their flush is held: nothing claims them yet.
        Assert.Empty(Slots.Outcomes);
        Assert.Equal(oldList, ReadPersistent("mainapp.txt"));
        Assert.All(NewFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path + "_")));
        Assert.All(NewFiles, f => Assert.Equal("old", ReadPersistent(f.Path)));

        _disk.Release();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(FileList(NewFiles), ReadPersistent("mainapp.txt"));
        Assert.All(NewFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        // The flush is asked for the "_" copies and not for the final names, so the bytes are
        // durable before the move. Both sides are sorted, which leaves the order of the requests
        // open.
        Assert.Equal(NewFiles.Select(f => InPersistent(f.Path) + "_").Order(StringComparer.Ordinal), _disk.Asked.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The flag picks the boot id used at the simulated next launch: the one read from the journal,
    /// where the copies stay, or a different one, where they are removed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderFlushThatFails_FailsThePass_SaysSo_KeepsTheOldList_AndTheJournalDecidesAtTheNextLaunch(bool sameBoot)
    {
        var oldList = FileList(NewFiles.Select(f => (f.Path, "old")).ToArray());
        WritePersistent("mainapp.txt", oldList);
        Serve(NewFiles);
        // The journal's own folder is flushed first, when it is made; then the batch's files, then their folders.
        using var disk = new ScriptedFlush { FailAt = "folders 2" };
        ContextServices.Use<IDiskFlush>(disk);
        var updater = Attach();

        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        // A failed pass reports two outcomes, the failure and then the completion, so waiting for
        // just one could stop between them.
        RunUntil(() => Slots.Outcomes.Length > 1);

        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        Assert.Contains("Download>> the downloaded files could not be made durable: " + ScriptedFlush.Failure, Logged(LogLevel.Error));
        Assert.Equal(oldList, ReadPersistent("mainapp.txt"));

        // The copies whose folders were not flushed stay journaled; a launch in the same boot keeps them, after a restart they go.
        var durability = DeliveryDurability.Current;
        // Read returns the boot id stored in the journal and the paths still pending. Those must
        // be exactly the paths of the first file flush: flushing the files does not settle them
        // while their folders have failed.
        var (boot, pending) = IntentJournal.Read(durability.Journal.FilePath);
        var unsettled = disk.PathsOf("files 1");
        Assert.NotEmpty(unsettled);
        Assert.Equal(unsettled.Order(StringComparer.Ordinal), pending.Order(StringComparer.Ordinal));
        // The current instance is drained before a second one opens the same folder and journal.
        durability.Drain(TimeSpan.FromSeconds(10));

        // Opening the folder again plays the next launch. The result is dropped because the effect
        // looked for is on disk: the pending files are kept or removed, and the journal is gone
        // either way.
        _ = DeliveryDurability.Open(Persistent, DiskFlush.Instance, sameBoot ? boot : "another boot");

        Assert.All(unsettled, f => Assert.Equal(sameBoot, File.Exists(f)));
        Assert.False(File.Exists(durability.Journal.FilePath));
    }

    [Fact]
    public void AJournalWhoseFolderCannotBeFlushed_IsNotReliedOn_NothingIsMovedIn_AndTheNextPassMakesItAnew()
    {
        var oldList = FileList(NewFiles.Select(f => (f.Path, "old")).ToArray());
        WritePersistent("mainapp.txt", oldList);
        Serve(NewFiles);
        // The lambda below captures this variable, so setting it to false later mends the disk
        // without registering another flush.
        var failing = true;
        using var disk = new ScriptedFlush { FailWhen = call => failing && call.StartsWith("folders", StringComparison.Ordinal) };
        ContextServices.Use<IDiskFlush>(disk);
        var journal = InPersistent(IntentJournal.FileName);
        var updater = Attach();

        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        RunUntil(() => Slots.Outcomes.Length > 1);

        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        // The first folder flushed is the persistent root, where the journal lives.
        Assert.Equal([Path.GetFullPath(Persistent)], disk.PathsOf("folders 1"));
        Assert.Contains(
            Logged(LogLevel.Error),
            l => l.Contains($"cannot write the delivery journal \"{Path.GetFullPath(journal)}\": its folder could not be flushed, so the journal itself could be lost: {ScriptedFlush.Failure}", StringComparison.Ordinal));
        Assert.DoesNotContain(disk.Calls, c => c.StartsWith("files", StringComparison.Ordinal));
        Assert.Equal(oldList, ReadPersistent("mainapp.txt"));
        // This test writes no old packages, so a file under a final name could only have been
        // moved in by the failed pass.
        Assert.All(NewFiles, f => Assert.False(File.Exists(InPersistent(f.Path))));
        Assert.False(File.Exists(journal));

        // The disk answers again: the next pass makes the journal anew and goes through.
        failing = false;
        // The outcomes of the failed pass must go first, or the next wait would end at once on
        // them.
        Slots.Clear();
        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(FileList(NewFiles), ReadPersistent("mainapp.txt"));
    }

    [Fact]
    public void AJournalLeftByAPowerLoss_RemovesTheFilesItNames_LeavesTheRest_AndThePassFetchesThemAgain()
    {
        // Only "a" differs from what is served, so the pass at the end has one package to fetch.
        WritePersistent("mainapp.txt", FileList(("mainapp/a.abpack", "a v1"), ("mainapp/b/b.abpack", "b v2"), ("mainapp/c.abpack", "c v2")));
        WritePersistent("mainapp/a.abpack", "a v1");
        WritePersistent("mainapp/b/b.abpack", "b v2");
        WritePersistent("mainapp/c.abpack", "c v2");

        // Torn by the power loss: a copy of the last pass, and a file game code had fetched; "c" was made durable in time.
        WritePersistent("mainapp/a.abpack_", "a v");
        WritePersistent("mainappraw/game/save.dat", "");
        var listed = new[] { "mainapp/a.abpack_", "mainappraw/game/save.dat", "mainapp/c.abpack" }.Select(InPersistent).ToArray();
        // All three paths are entered with '+' and the third is then settled with '-', which
        // leaves two pending, the count in the warning below. The boot id is foreign, so those two
        // are removed.
        File.WriteAllText(
            InPersistent(IntentJournal.FileName),
            IntentJournal.Header("a boot before the power loss") + string.Concat(listed.Select(p => IntentJournal.Line('+', p))) + IntentJournal.Line('-', listed[2]));
        Serve(NewFiles);

        var updater = Attach();

        // These checks come before UpdateGame, so the clean-up belongs to attaching and not to the
        // pass.
        Assert.False(File.Exists(listed[0]));
        Assert.False(File.Exists(listed[1]));
        Assert.False(File.Exists(InPersistent(IntentJournal.FileName)));
        Assert.Equal(["a v1", "b v2", "c v2"], new[] { "mainapp/a.abpack", "mainapp/b/b.abpack", "mainapp/c.abpack" }.Select(ReadPersistent));
        Assert.Contains("Download>> the last run ended before 2 downloaded file(s) were safely on disk; they were removed and will be fetched again", Logged(LogLevel.Warning));

        // Released before the pass starts, so its flush is not held up.
        _disk.Release();
        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal("a v2", ReadPersistent("mainapp/a.abpack"));
        // Root(3) is cut off the front of the requested paths. A single hit shows that "b" and
        // "c", current on disk and in the list, were not fetched again.
        Assert.Equal(["mainapp/a.abpack"], Server.HitsOn("s1").Select(h => h.Path).Where(p => p.EndsWith(".abpack", StringComparison.Ordinal)).Select(p => p[Root(3).Length..]));
    }

    protected override void Cleanup() => _disk.Dispose();

    /// <summary>
    /// Publishes the files and a list built from the same pairs, so the served list matches the
    /// served contents.
    /// </summary>
    private void Serve((string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            Server["s1"].Put(Root(3) + path, text);
        }

        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(files));
    }
}
