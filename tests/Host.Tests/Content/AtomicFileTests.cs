/*
 * Checks the file helpers of ContentFiles and the line reader of FileList on real files in the
 * persistent root. The atomic helpers write a part file beside the target and then move it into
 * place, so the tests look at both the target and the part after success and after a failed move.
 * The remaining tests pin digest comparison, deletion that reports instead of throwing, and the
 * list lines that are skipped.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Tests.Foundation.Download;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The write-beside-then-move helpers, the file-list lines and what each leaves behind when a step fails.</summary>
public sealed class AtomicFileTests : HostedTest
{
    [Fact]
    public void CopyAtomic_ReplacesAnExistingFile_AndLeavesNoPartBehind_EvenBesideAStaleOne()
    {
        var source = InPersistent("new.bin");
        var destination = InPersistent("sub/file.bin");
        File.WriteAllText(source, "new content");
        Directory.CreateDirectory(InPersistent("sub"));
        File.WriteAllText(destination, "old");
        // The stale part is longer than the new content, so a copy that wrote over it without
        // truncating would leave old bytes at the end.
        File.WriteAllText(destination + ContentFiles.PartSuffix, "stale half of an earlier copy, longer than the new one");

        ContentFiles.CopyAtomic(source, destination);

        Assert.Equal("new content", File.ReadAllText(destination));
        Assert.False(File.Exists(destination + ContentFiles.PartSuffix));
    }

    [Fact]
    public void TheAtomicHelpers_CreateTheFoldersOfTheirTarget()
    {
        File.WriteAllText(InPersistent("source.bin"), "copied");

        ContentFiles.CopyAtomic(InPersistent("source.bin"), InPersistent("a/b/copy.bin"));
        ContentFiles.WriteTextAtomic(InPersistent("c/d/list.txt"), "written");

        Assert.Equal("copied", File.ReadAllText(InPersistent("a/b/copy.bin")));
        Assert.Equal("written", File.ReadAllText(InPersistent("c/d/list.txt")));
    }

    /// <summary>
    /// The matching row differs in letter case, has a leading space and ends in a carriage return,
    /// as a line read from a file may. Two empty or two null digests count as different, so a
    /// missing digest cannot pass as a verified one.
    /// </summary>
    [Theory]
    [InlineData("0cc175b9c0f1b6a831c399e269772661", " 0CC175B9C0F1B6A831C399E269772661\r", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("abc", null, false)]
    [InlineData(null, "abc", false)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void SameDigest_IgnoresCaseAndSurroundingSpace_AndNeverMatchesAMissingDigest(string? a, string? b, bool same) =>
        Assert.Equal(same, ContentFiles.SameDigest(a, b));

    [Theory]
    [InlineData("copy")]
    [InlineData("write")]
    public void AFailedMove_Throws_LeavesTheTargetAsItWas_AndDeletesThePart(string step)
    {
        // A folder where the file should go: the part is written, the move into place fails.
        var target = InPersistent("taken");
        // The inner folder keeps the target non-empty, and its survival shows that the failed move
        // did not touch what was there.
        Directory.CreateDirectory(Path.Combine(target, "inside"));
        var source = InPersistent("source.bin");
        File.WriteAllText(source, "bytes");

        Assert.ThrowsAny<IOException>(() =>
        {
            try
            {
                if (step == "copy")
                {
                    ContentFiles.CopyAtomic(source, target);
                }
                else
                {
                    ContentFiles.WriteTextAtomic(target, "text");
                }
            }
            catch (UnauthorizedAccessException ex)
            {
                // Moving onto a folder may raise either exception type depending on the platform.
                // UnauthorizedAccessException is not an IOException, so it is wrapped for
                // ThrowsAny to accept both.
                throw new IOException(ex.Message, ex);
            }
        });

        Assert.True(Directory.Exists(Path.Combine(target, "inside")));
        Assert.False(File.Exists(target + ContentFiles.PartSuffix));
    }

    [Fact]
    public void TryDelete_ReportsAFailureAsFalseWithAWarning_NeverThrows()
    {
        var folder = InPersistent("a-folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(InPersistent("a-file"), "x");

        // A folder cannot be deleted as a file, which makes a dependable failure. A path that
        // never existed counts as success further down, because nothing is left there either way.
        Assert.False(ContentFiles.TryDelete(folder));
        Assert.Contains(Logged(LogLevel.Warning), l => l.Contains($"cannot delete \"{folder}\"", StringComparison.Ordinal));
        Assert.True(ContentFiles.TryDelete(InPersistent("a-file")));
        Assert.False(File.Exists(InPersistent("a-file")));
        Assert.True(ContentFiles.TryDelete(InPersistent("never-there")));
    }

    [Theory]
    [InlineData("a|b\n", "a", "b")]
    [InlineData("p/x.abpack|dd|extra field\n", "p/x.abpack", "dd")]
    [InlineData(" p | dd | \n", "p", "dd")]
    [InlineData("p||x\n", "p", "")]
    public void ReadMap_TakesThreeCharacterLinesWithABar_AndTheSecondFieldOnly(string text, string name, string digest)
    {
        // Three lines that must be skipped are added to each case: "ab" is too short, "abc" has no
        // bar and "|" is a single character. "a|b", at exactly three characters, is the shortest
        // line accepted.
        File.WriteAllText(InPersistent("list.txt"), text + "ab\nabc\n|\n");

        Assert.Equal(new Dictionary<string, string> { [name] = digest }, FileList.ReadMap(InPersistent("list.txt")));
    }
}
