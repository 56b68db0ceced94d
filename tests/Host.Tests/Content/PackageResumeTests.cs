/*
 * Interrupts the download of the bundle package, starts it again, and checks which bytes the
 * second request asks for. The partial file is puzzle.zip.part, and its length on disk is the
 * offset the next try continues from. Serve puts a package with a seeded filler on the server, a
 * cut or a hold stops it at 90 %, and the hits the server recorded show whether the rest or the
 * whole was sent. The tests end with an installed sub-app, so a continued file must also be a
 * correct one.
 */
using Playhouse.Engine.Platform;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>A package download cut short continues on the next try from the bytes on disk, or starts cleanly from zero.</summary>
public sealed class PackageResumeTests : UpdaterTest
{
    private const int Version = 6;
    /// <summary>
    /// Random bytes hardly compress, so the zip stays a little above this size and 90 % of it is
    /// roughly 360,000 bytes.
    /// </summary>
    private const int FillerSize = 400_000;

    /// <summary>
    /// The package and list served last. A second Serve replaces both, so later checks compare with
    /// the new version.
    /// </summary>
    private byte[] _bundle = [];
    private string _list = "";

    private string Package => Root(Version) + "puzzle.zip";

    /// <summary>
    /// The flag says whether a meta file is served beside the package; continuing must work with
    /// and without one.
    /// </summary>
    public static TheoryData<string, bool> Interruptions => new()
    {
        { "connection cut at 90 %", true },
        { "connection cut at 90 %", false },
        { "cancelled at 90 %", true },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void CutAt90Percent_TheNextTryFetchesOnlyTheRest_AndProgressStartsWhereItWas(string how, bool meta)
    {
        Serve(seed: 1, meta);
        var mount = Server["s1"];
        var at = _bundle.Length * 9 / 10;
        var updater = Attach();
        if (how.StartsWith("connection cut", StringComparison.Ordinal))
        {
            mount.Cuts[Package] = at;
            updater.DownloadSonApp("puzzle", Version);
            RunUntil(() => Slots.Outcomes.Length > 0, what: "the cut try");
            Assert.StartsWith("fail", Slots.Outcomes[0], StringComparison.Ordinal);
            // Without this the next try would be cut as well.
            mount.Cuts.TryRemove(Package, out _);
        }
        else
        {
            var hold = mount.HoldOn(Package, atByte: at);
            updater.DownloadSonApp("puzzle", Version);
            // Reaching the hold only says what the server has sent. Waiting for the exact length
            // on disk makes the cancel happen with all those bytes written, which the range check
            // below relies on.
            RunUntil(() => hold.IsReached && File.Exists(InPersistent("puzzle.zip.part")) && new FileInfo(InPersistent("puzzle.zip.part")).Length == at, what: "90 % on disk");
            updater.CancelDownload();
            // The hold comes off the server before it is released, or the next request would stop
            // at it too.
            mount.Holds.TryRemove(Package, out _);
            hold.Release();
            RunFrames(10);
        }

        // A cut connection may lose what was still in flight; a stop keeps all that arrived.
        var onDisk = new FileInfo(InPersistent("puzzle.zip.part")).Length;
        Assert.InRange(onDisk, how.StartsWith("cancelled", StringComparison.Ordinal) ? at : 1, at);
        var progressBefore = Slots.Progress.Count;
        // The cut try has already left a "fail" here, so the wait below looks for one outcome more
        // than before and not for the first.
        var outcomesBefore = Slots.Outcomes.Length;

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > outcomesBefore, what: "the next try");

        Assert.Equal("complete puzzle", Slots.Outcomes[^1]);
        AssertInstalled(updater);
        var hits = Server.HitsOn("s1", "puzzle.zip");
        // With 360,000 of 400,000 bytes on disk the request would be "bytes=360000-" and the
        // server would send 40,000.
        Assert.Equal($"bytes={onDisk}-", hits[^1].Range);
        Assert.Equal(_bundle.Length - onDisk, hits[^1].Sent.Count);

        // The bundle package is 0 to 0.4 of the download: the first report of the next try is already near 0.4.
        var first = Slots.Progress.Skip(progressBefore).First(p => p > 0f);
        // With 90 % on disk the lower bound is 0.4 * 0.9 = 0.36, so a download that started again
        // from nothing would report too small a value.
        Assert.InRange(first, 0.4f * onDisk / _bundle.Length, 0.4f);
        Assert.False(File.Exists(InPersistent("puzzle.zip.part")));
        Assert.False(File.Exists(InPersistent("puzzle.zip.part.resume")));
    }

    /// <summary>
    /// The array holds the requests expected from the next try, in order: "bytes=" for a ranged one
    /// and "" for one that asks for the whole file. A refused range costs a second request, while a
    /// changed meta digest is noticed before the package is asked for, so no range is tried.
    /// </summary>
    public static TheoryData<string, string[]> Restarts => new()
    {
        // The file changed on the server: If-Range no longer names it, so the one ranged request gets it whole.
        { "changed on the server", ["bytes="] },
        { "ranges ignored (200 for a range)", ["bytes="] },
        { "range refused (416)", ["bytes=", ""] },
        { "meta digest changed", [""] },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void APartialThatCannotBeContinued_RestartsCleanlyFromZero(string why, string[] ranges)
    {
        var meta = why == "meta digest changed";
        Serve(seed: 1, meta);
        var mount = Server["s1"];
        mount.Cuts[Package] = _bundle.Length * 9 / 10;
        var updater = Attach();
        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0, what: "the cut try");
        mount.Cuts.TryRemove(Package, out _);
        Assert.True(new FileInfo(InPersistent("puzzle.zip.part")).Length > 0);
        // The cut try's own request is counted here so that it can be skipped below.
        var hitsBefore = Server.HitsOn("s1", "puzzle.zip").Length;
        switch (why)
        {
            case "changed on the server":
            case "meta digest changed":
                // Another seed gives other filler bytes, and so another package, list and, where
                // served, digest.
                Serve(seed: 2, meta);
                break;
            case "ranges ignored (200 for a range)":
                mount.IgnoreRanges = true;
                break;
            default:
                mount.RefuseRanges = true;
                break;
        }

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 1, what: "the next try");

        Assert.Equal("complete puzzle", Slots.Outcomes[^1]);
        AssertInstalled(updater);
        var hits = Server.HitsOn("s1", "puzzle.zip").Skip(hitsBefore).ToArray();
        // Only the kind of request is compared, because the offset after "bytes=" depends on how
        // much of the cut transfer reached the disk.
        Assert.Equal(ranges, hits.Select(h => h.Range.Length == 0 ? "" : "bytes=").ToArray());
        Assert.Equal(_bundle.Length, hits[^1].Sent.Count);
        Assert.False(File.Exists(InPersistent("puzzle.zip.part")));
    }

    [Fact]
    public void AResumedFileThatDoesNotMatchItsMeta_IsDeleted_AndTheTryAfterStartsFromZero()
    {
        Serve(seed: 1, meta: true);
        var mount = Server["s1"];
        var at = _bundle.Length * 9 / 10;
        mount.Cuts[Package] = at;
        var updater = Attach();
        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 0, what: "the cut try");
        mount.Cuts.TryRemove(Package, out _);

        // Bytes on disk that are not the server's (a torn write, say): the digest computed over the whole file decides.
        using (var part = new FileStream(InPersistent("puzzle.zip.part"), FileMode.Open))
        {
            // 64 bytes are overwritten in the middle and the length stays the same. The next try
            // still continues from the same offset, and only a digest over the whole file can tell
            // that the start is wrong.
            part.Position = 100;
            part.Write(new byte[64]);
        }

        updater.DownloadSonApp("puzzle", Version);
        RunUntil(() => Slots.Outcomes.Length > 1, what: "the resumed try");
        Assert.StartsWith("fail", Slots.Outcomes[^1], StringComparison.Ordinal);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("does not match its meta file", StringComparison.Ordinal));
        Assert.Empty(ContentFilesInPersistent());

        updater.DownloadSonApp("puzzle", Version);
        // Normally the outcomes are fail, fail, complete, and the third differs from the second.
        // Should the third be another fail, the wait goes on until a fourth arrives.
        RunUntil(() => Slots.Outcomes.Length > 2 && Slots.Outcomes[^1] != Slots.Outcomes[^2] || Slots.Outcomes.Length > 3, what: "the try after");
        Assert.Equal("complete puzzle", Slots.Outcomes[^1]);
        // An empty range means the whole file was asked for, so nothing of the damaged partial was
        // reused.
        Assert.Equal("", Server.HitsOn("s1", "puzzle.zip")[^1].Range);
        AssertInstalled(updater);
    }

    private void AssertInstalled(Playhouse.Host.Content.AppUpdateAndDownloader updater)
    {
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.Equal(_list, ReadPersistent("puzzle.txt"));
        Assert.Equal("bundle", ReadPersistent("puzzle/puzzle.abpack"));
    }

    /// <summary>
    /// The same seed gives the same filler each time. Validators are switched on so that a
    /// continued request can name the version it began with, and the meta file is written only on
    /// demand and not removed by a later call without it.
    /// </summary>
    private void Serve(int seed, bool meta)
    {
        var filler = new byte[FillerSize];
        new Random(seed).NextBytes(filler);
        var entries = new List<(string Name, byte[] Data)> { ("puzzle/puzzle.abpack", Bytes("bundle")), ("puzzle/filler.bin", filler) };
        _bundle = Zip(entries);
        var server = Server["s1"];
        server.Validators = true;
        server.Put(Package, _bundle);
        server.Put(Root(Version) + "puzzleraw.zip", Zip(("puzzleraw/story.txt", "once upon a time")));
        _list = FileList([.. entries, ("puzzleraw/story.txt", Bytes("once upon a time"))]);
        server.Put(Root(Version) + "puzzle.txt", _list);
        if (meta)
        {
            server.Put(Package + ".txt", Meta(_bundle));
        }
    }
}
