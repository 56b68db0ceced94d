/*
 * Runs PackageCheck over small zips built in the persistent folder and compares what it reports
 * with the fixed list in Listed. Check and Problems return texts, and an empty result means the
 * package agrees with its list, while IsOwned takes no list and answers only whether the app may
 * own the entries.
 */
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>A package against its app's new list and the ownership table, before anything is unpacked.</summary>
public sealed class PackageCheckTests : CollaboratorTest
{
    /// <summary>
    /// MD5 of the contents by path, for the bundle file and the raw file alike, so one list serves
    /// both kinds of entry.
    /// </summary>
    private static readonly Dictionary<string, string> Listed = new(StringComparer.Ordinal)
    {
        ["puzzle/a.abpack"] = Packages.Md5(Bytes("a")),
        ["puzzleraw/b.ogg"] = Packages.Md5(Bytes("b")),
    };

    private string Package(params (string Name, string Text)[] entries)
    {
        var path = InPersistent("puzzle.zip");
        WriteFile(path, Zip(entries));
        return path;
    }

    [Fact]
    public void PackageThatAgreesWithItsList_HasNoProblems_FoldersIncluded() =>
        Assert.Empty(Await(PackageCheck.Check("puzzle", Package(("puzzle/", ""), ("puzzle/a.abpack", "a"), ("puzzleraw/b.ogg", "b")), Listed)));

    [Theory]
    [InlineData("puzzle/extra.abpack", "x", "is not in puzzle.txt")]
    [InlineData("puzzle/a.abpack", "changed", "puzzle.txt lists")]
    [InlineData("preferences.json", "evil", "refused for puzzle")]
    [InlineData("bytes/", "", "belongs to the host")]
    public void EveryDisagreement_IsAProblem(string name, string text, string problem)
    {
        // The good entry goes in first, so only the named one can cause a complaint. The "changed"
        // row gives the zip the same name twice, the second time with bytes that miss the listed
        // MD5.
        var problems = Await(PackageCheck.Check("puzzle", Package(("puzzle/a.abpack", "a"), (name, text)), Listed));

        Assert.Contains(problems, p => p.Contains($"\"{name}\"", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAList_OnlyOwnershipCounts_AndAFileThatIsNoZipIsAProblem()
    {
        // No list names "puzzle/anything", yet it passes because its folder belongs to puzzle.
        Assert.True(PackageCheck.IsOwned("puzzle", Package(("puzzle/anything", "x"))));
        Assert.False(PackageCheck.IsOwned("puzzle", Package(("logs/x.log", "x"))));

        WriteFile(InPersistent("garbage.zip"), Bytes("no zip at all"));
        Assert.Contains("cannot be read as a zip archive", Assert.Single(PackageCheck.Problems("puzzle", InPersistent("garbage.zip"), Listed)), StringComparison.Ordinal);
    }
}
