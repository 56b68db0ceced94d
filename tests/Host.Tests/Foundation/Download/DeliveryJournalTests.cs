using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download.Core;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>
/// The queues move files into place and call back before the files are flushed; the journal names them until they
/// are durable, and the next launch keeps them (only the process was stopped) or removes them (the system was).
/// </summary>
[Collection(DownloadCollection.Name)]
public sealed class DeliveryJournalTests : HostedTest, IDisposable
{
    private readonly DownloadServer _server;
    private readonly HeldFlush _disk = new();

    public DeliveryJournalTests(DownloadServer server)
    {
        _server = server;
        ContextServices.Use<IDiskFlush>(_disk);
    }

    [Theory]
    [InlineData("content", false)]
    [InlineData("framework", false)]
    [InlineData("framework", true)]
    public void FilesPlacedBeforeTheirFlush_AreJournaled_NeverAFileThatWasThere_AndTheNextLaunchDealsWithThem(string family, bool sameBoot)
    {
        var existing = InPersistent("j/kept.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(existing)!);
        File.WriteAllText(existing, "mine");
        var fresh = InPersistent("j/new.bin");
        var events = new List<string>();
        QueueFamily.Of(family).Group([(_server.Url("/bytes/100?n=kept"), existing), (_server.Url("/bytes/200?n=new"), fresh)], events);

        RunUntil(() => events.Contains("loaded") && _disk.Holding, what: "both callbacks, and the batch held at its flush");

        // The callbacks ran with the new file whole in place; its flush is held, and the journal on disk names it alone.
        Assert.Equal(DownloadServer.Pattern(0, 200), File.ReadAllBytes(fresh));
        Assert.Equal([fresh], _disk.Asked);
        var journal = DeliveryDurability.Current.Journal.FilePath;
        var (boot, pending) = IntentJournal.Read(journal);
        Assert.Equal([fresh], pending);

        // The next launch over the same root: in the same boot only the process was stopped, else the system was.
        _ = DeliveryDurability.Open(Persistent, DiskFlush.Instance, sameBoot ? boot : "another boot");

        Assert.Equal("mine", File.ReadAllText(existing));
        Assert.Equal(sameBoot, File.Exists(fresh));
        Assert.False(File.Exists(journal));
        Assert.Contains(
            sameBoot ? "Download>> 1 downloaded file(s) of a stopped run were made durable"
                : "Download>> the last run ended before 1 downloaded file(s) were safely on disk; they were removed and will be fetched again",
            Logged(sameBoot ? LogLevel.Info : LogLevel.Warning));
    }

    [Fact]
    public void OnceTheBatchIsDurable_ItsEntriesAreDone_AndTheJournalIsRemoved()
    {
        var events = new List<string>();
        QueueFamily.Of("content").Group([(_server.Url("/bytes/300?n=a"), InPersistent("d/a.bin")), (_server.Url("/bytes/400?n=b"), InPersistent("d/b.bin"))], events);
        RunUntil(() => events.Contains("loaded") && _disk.Holding, what: "the batch held at its flush");
        var durability = DeliveryDurability.Current;
        var settled = durability.WhenDurable();
        Assert.False(settled.IsDone);

        _disk.Release();
        RunUntil(() => settled.IsDone && !File.Exists(durability.Journal.FilePath), what: "durable, and the journal gone");

        Assert.Null(settled.Error);
        Assert.False(durability.Journal.Lists(InPersistent("d/a.bin")));
        Assert.Equal(["d/a.bin", "d/b.bin"], FilesInPersistent());
    }

    [Theory]
    [InlineData("boot B\n+ /r/a\n+ /r/b\n- /r/a\n", "B", new[] { "/r/b" })]
    [InlineData("boot B\n+ /r/a\n+ /r/ab", "B", new[] { "/r/a" })]
    [InlineData("boot B\n+ /r/a\n- /r/a", "B", new[] { "/r/a" })]
    [InlineData("boot unknown\n+ /r/a%0Ab%25\n", null, new[] { "/r/a\nb%" })]
    public void Read_KeepsWhatWasListedAndNotDone_ALineCutOffCountsAsNeverWritten(string text, string? boot, string[] pending)
    {
        var path = InPersistent(IntentJournal.FileName);
        File.WriteAllText(path, text);

        var record = IntentJournal.Read(path);

        Assert.Equal(boot, record.BootId);
        Assert.Equal(pending, record.Pending.Order(StringComparer.Ordinal));
    }

    public new void Dispose()
    {
        _disk.Dispose();
        base.Dispose();
    }
}
