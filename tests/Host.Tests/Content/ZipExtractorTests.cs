/*
 * Writes small zip archives into a temporary folder, unpacks them with ZipExtractor.Extract and
 * compares the returned bool and the tree left in Target with what is expected. xUnit builds a new
 * instance for each case, so each has its own work folder, which Dispose deletes. ManyFiles
 * supplies names and texts that can be computed again for the comparison, and WriteZip turns them
 * into an archive. The refusal tests put old files or folders in Target first, so that a partial
 * unpack would show as a change.
 */
using System.IO.Compression;
using System.Text;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The unpack on its own: what the staged, multi-threaded path must leave, and what it must not.</summary>
public sealed class ZipExtractorTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "playhouse-zip-" + Guid.NewGuid().ToString("N"));

    public ZipExtractorTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// The constructor does not create this folder. Tests that need old content create it
    /// themselves; the others leave that to Extract.
    /// </summary>
    private string Target => Path.Combine(_work, "target");

    /// <summary>Few files take the one-thread path, many the threaded one; both must leave the same tree.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(700)]
    public void Unpacks_EveryFileAndFolder_OverWhatTheFolderHeld(int count)
    {
        var entries = ManyFiles(count).ToList();
        // A name ending in a slash with no data is a folder entry, so the folder must appear
        // although no file lies in it.
        entries.Add(("empty/", string.Empty));
        entries.Add(("d0/./dotted.txt", "dot"));
        // A zip may hold the same name twice. The later entry must win, also when several threads
        // write the files.
        entries.Add(("d1/twice.txt", "first"));
        entries.Add(("d1/twice.txt", "second"));
        Directory.CreateDirectory(Path.Combine(Target, "d0"));
        File.WriteAllText(Path.Combine(Target, "d0", "kept.txt"), "kept");
        // This name is also the first one ManyFiles yields, so it must be overwritten, while
        // kept.txt is not in the archive and must survive.
        File.WriteAllText(Path.Combine(Target, "d0", "file00000.txt"), "old");

        Assert.True(ZipExtractor.Extract(WriteZip(entries), Target));

        foreach (var (name, text) in ManyFiles(count))
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(Target, name)));
        }

        Assert.Equal("kept", File.ReadAllText(Path.Combine(Target, "d0", "kept.txt")));
        Assert.Equal("dot", File.ReadAllText(Path.Combine(Target, "d0", "dotted.txt")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(Target, "d1", "twice.txt")));
        Assert.True(Directory.Exists(Path.Combine(Target, "empty")));
        AssertNoStaging();
    }

    /// <summary>A broken entry found last must not leave the files inflated before it, nor touch the old ones.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(700)]
    public void BrokenEntryLateInTheArchive_LeavesNothingInPlace(int count)
    {
        var entries = ManyFiles(count).Append(("zz/late.txt", "LATE-ENTRY-PAYLOAD-" + new string('x', 200))).ToList();
        // Without compression the payload stands in the archive as plain bytes, so the marker can
        // be found and one byte changed in place.
        var zip = WriteZip(entries, CompressionLevel.NoCompression);
        var bytes = File.ReadAllBytes(zip);
        // The marker is 19 bytes long, so this points at the first 'x' behind it: file data, not a
        // header or a name.
        var at = Encoding.ASCII.GetBytes("LATE-ENTRY-PAYLOAD-").Length + IndexOf(bytes, "LATE-ENTRY-PAYLOAD-");
        // XOR with a non-zero value is certain to change the byte, so the data no longer matches
        // the checksum stored for the entry.
        bytes[at] ^= 0x5A;
        File.WriteAllBytes(zip, bytes);
        Directory.CreateDirectory(Path.Combine(Target, "d0"));
        File.WriteAllText(Path.Combine(Target, "d0", "file00000.txt"), "old");

        Assert.False(ZipExtractor.Extract(zip, Target));

        Assert.Equal("old", File.ReadAllText(Path.Combine(Target, "d0", "file00000.txt")));
        // Names of new folders such as d1 or zz, or of a staging folder, would show up here; the
        // next line does the same for new files in d0.
        Assert.Equal(["d0"], Directory.GetFileSystemEntries(Target).Select(Path.GetFileName));
        Assert.Single(Directory.GetFiles(Path.Combine(Target, "d0")));
    }

    /// <summary>Names that cannot all be made are refused before any entry is inflated.</summary>
    [Theory]
    [InlineData("a", "a/b")]
    [InlineData("a/b", "a")]
    [InlineData("a", "a/")]
    [InlineData("existing-folder", "fine.txt")]
    [InlineData("existing-file.txt/inner.txt", "fine.txt")]
    public void FilesAndFoldersThatCollide_AreRefusedWhole(string first, string second)
    {
        // The last two cases clash with the disk, not with the archive: one wants a file where
        // this folder is, the other a folder where the file below is.
        Directory.CreateDirectory(Path.Combine(Target, "existing-folder"));
        File.WriteAllText(Path.Combine(Target, "existing-file.txt"), "file");
        var before = Directory.GetFileSystemEntries(Target, "*", SearchOption.AllDirectories).Order().ToList();

        // The harmless entry comes first, so an unpack that noticed the clash only on reaching it
        // would already have left fine-first.txt behind.
        Assert.False(ZipExtractor.Extract(WriteZip([("fine-first.txt", "x"), (first, "1"), (second, "2")]), Target));

        Assert.Equal(before, Directory.GetFileSystemEntries(Target, "*", SearchOption.AllDirectories).Order().ToList());
    }

    [Fact]
    public void CancelledUnpack_LeavesNothingInPlace()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing. Extract must answer
        // false, not throw.
        cancel.Cancel();

        Assert.False(ZipExtractor.Extract(WriteZip(ManyFiles(700)), Target, cancel.Token));

        // The listing throws if Target is missing, so this also needs Extract to have made the
        // folder before it gave up.
        Assert.Empty(Directory.GetFileSystemEntries(Target));
    }

    /// <summary>A process killed mid-unpack leaves its staging folder; the next unpack into that folder removes it.</summary>
    [Fact]
    public void StagingLeftByAnEndedProcess_IsRemovedByTheNextUnpack()
    {
        var stale = Path.Combine(Target, ".unpack-999999999-0123456789abcdef.part");
        Directory.CreateDirectory(Path.Combine(stale, "d0"));
        File.WriteAllText(Path.Combine(stale, "d0", "half.txt"), "half");

        Assert.True(ZipExtractor.Extract(WriteZip([("d0/a.txt", "a")]), Target));

        Assert.False(Directory.Exists(stale));
        Assert.Equal("a", File.ReadAllText(Path.Combine(Target, "d0", "a.txt")));
        Assert.Single(Directory.GetFileSystemEntries(Target));
    }

    private void AssertNoStaging() =>
        Assert.Empty(Directory.GetDirectories(Target, ".unpack-*", SearchOption.AllDirectories));

    /// <summary>
    /// Spreads the files over d0 to d6 with lengths that vary. For i = 30 the name is
    /// d2/file00030.txt and the text is "file 30 " followed by 30 times 'e'. Nothing is random, so
    /// enumerating again gives the same expected texts.
    /// </summary>
    private static IEnumerable<(string Name, string Text)> ManyFiles(int count) =>
        Enumerable.Range(0, count).Select(i => ($"d{i % 7}/file{i:00000}.txt", $"file {i} " + new string((char)('a' + (i % 26)), i % 300)));

    /// <summary>
    /// Puts the archive beside Target, not in it, so listings of Target never count it.
    /// </summary>
    private string WriteZip(IEnumerable<(string Name, string Text)> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        var path = Path.Combine(_work, Guid.NewGuid().ToString("N") + ".zip");
        // The zip's directory is written when the archive is disposed, so this block must end
        // before the path is handed out.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, text) in entries)
            {
                // In Create mode one entry can be open at a time; the stream is closed at the end
                // of each pass, before the next entry is created.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return path;
    }

    /// <summary>
    /// Fails the test when the marker is missing, so a caller never computes an offset from -1 and
    /// damages some other byte.
    /// </summary>
    private static int IndexOf(byte[] haystack, string needle)
    {
        var index = haystack.AsSpan().IndexOf(Encoding.ASCII.GetBytes(needle));
        Assert.True(index >= 0);
        return index;
    }
}
