/*
 * Checks the size figures shown for downloads and installed sub-apps, from plain string and number
 * cases up to sizes read from disk and from a server. The theories call StorageSizes directly,
 * while the installed size comes from files written to the persistent folder. The download size is
 * asynchronous: the updater first has to choose a server through CheckURL, and frames must run
 * before the callback delivers the sum. Null stands for an unknown size here, which is different
 * from zero.
 */
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>What a download weighs, what an installed sub-app takes, and whether a download fits.</summary>
public sealed class StorageSizeTests : UpdaterTest
{
    private const int Version = 4;

    [Theory]
    [InlineData("0cc175b9c0f1b6a831c399e269772661|123456", 123456L)]
    [InlineData("0cc175b9c0f1b6a831c399e269772661| 42 \n", 42L)]
    [InlineData("0cc175b9c0f1b6a831c399e269772661", null)]
    [InlineData("0cc175b9c0f1b6a831c399e269772661|-5", null)]
    [InlineData("0cc175b9c0f1b6a831c399e269772661|12kB", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ParseMetaSize_ReadsTheBytesAfterTheBar(string? meta, long? expected) => Assert.Equal(expected, StorageSizes.ParseMetaSize(meta));

    /// <summary>
    /// Units step by 1024 and kilobytes round up, so 1500 bytes (1.46 KB) read as 2 KB, and 0 still
    /// shows as 1 KB.
    /// </summary>
    [Theory]
    [InlineData(0L, "1 KB")]
    [InlineData(1500L, "2 KB")]
    [InlineData(1048575L, "1024 KB")]
    [InlineData(2516582L, "2.4 MB")]
    [InlineData(52428800L, "50 MB")]
    [InlineData(1288490189L, "1.2 GB")]
    public void Describe_ReadsAsAPersonWould(long bytes, string expected) => Assert.Equal(expected, StorageSizes.Describe(bytes));

    /// <summary>
    /// The room needed is twice the download plus 16 MiB: 200,000,000 + 16,777,216 = 216,777,216,
    /// which just fits, while one byte less does not. An unknown on either side counts as enough
    /// room.
    /// </summary>
    [Theory]
    [InlineData(100_000_000L, 216_777_216L, true)]
    [InlineData(100_000_000L, 216_777_215L, false)]
    [InlineData(100_000_000L, 0L, false)]
    [InlineData(null, 0L, true)]
    [InlineData(100_000_000L, null, true)]
    public void HasRoom_CountsThePackagesWhatTheyUnpackToAndAMargin(long? download, long? free, bool expected) =>
        Assert.Equal(expected, StorageSizes.HasRoom(download, free));

    [Fact]
    public void InstalledBytes_CountsTheListedFilesTheListAndTheKeptPackages_NotOtherFiles()
    {
        WritePersistent("puzzle/a.abpack", new string('a', 1000));
        WritePersistent("puzzleraw/story.txt", new string('s', 300));
        WritePersistent("puzzle/unlisted.bin", new string('u', 5000));
        WritePersistent("puzzle.zip", new string('z', 70));
        // The entry that leaves the root adds nothing to the expected total, and neither do the
        // 5000 bytes of the unlisted file.
        var list = FileList(("puzzle/a.abpack", new string('a', 1000)), ("puzzleraw/story.txt", new string('s', 300)), ("../outside.txt", "x"));
        WritePersistent("puzzle.txt", list);

        Assert.Equal(1000 + 300 + 70 + Bytes(list).Length, StorageSizes.InstalledBytes(Persistent, "puzzle"));
        Assert.Equal(0, StorageSizes.InstalledBytes(Persistent, "cars"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void GetDownloadSize_AddsUpBothPackagesMetaFiles_OrSaysItIsUnknown(bool rawMeta, bool known)
    {
        var bundle = Zip(("puzzle/a.abpack", new string('a', 4000)));
        var raw = Zip(("puzzleraw/story.txt", "once upon a time"));
        var server = Server["s1"];
        server.Put(Root(Version) + "puzzle.txt", FileList(("puzzle/a.abpack", new string('a', 4000))));
        server.Put(Root(Version) + "puzzle.zip.txt", Meta(bundle));
        if (rawMeta)
        {
            server.Put(Root(Version) + "puzzleraw.zip.txt", Meta(raw));
        }

        // The sizes come from the server the launch chose.
        var updater = Attach();
        var chosen = false;
        updater.StartTask(Chosen(updater, () => chosen = true));
        RunUntil(() => chosen);
        // -1 marks that no answer has come yet, because null is itself an answer when the raw
        // package's meta file is missing.
        long? size = -1;
        updater.GetDownloadSize("puzzle", Version, s => size = s);
        RunUntil(() => size != -1);
        Assert.Equal(known ? bundle.Length + raw.Length : null, size);

        // A name that is no sub-app's is unknown at once, without asking the server.
        updater.GetDownloadSize("../puzzle", Version, s => size = s);
        Assert.Null(size);
    }

    private static System.Collections.IEnumerator Chosen(AppUpdateAndDownloader updater, Action done)
    {
        yield return updater.CheckURL("puzzle", Version);
        done();
    }
}
