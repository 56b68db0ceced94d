/*
 * Feeds file list texts for the sub-app "puzzle" to ListCheck.TryRead, which accepts or refuses a
 * list as a whole. An accepted list yields trimmed entries in file order; a refused one yields no
 * entries and logs errors.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>What counts as a file list an app may write.</summary>
public sealed class ListCheckTests : CollaboratorTest
{
    /// <summary>
    /// Only the shape matters here, 32 hexadecimal digits; it is not the digest of a file.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// An empty list is valid. The very short line "xy" is skipped, a third field is ignored,
    /// upper-case digests pass, and "puzzleraw/" belongs to puzzle too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("puzzle/a.abpack|" + Md5 + "\n")]
    [InlineData(" puzzle/a.abpack | " + Md5 + " \r\nxy\npuzzleraw/b.ogg|0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("puzzle/a.abpack|" + Md5 + "|extra\n")]
    public void Lists_ThatParse_AreRead(string text) => Assert.True(ListCheck.TryRead("puzzle", text, out _));

    [Theory]
    [InlineData("<!DOCTYPE html>\n<html><body>Portal | Sign in</body></html>", "has no \"|\"")]
    [InlineData("puzzle/a.abpack|" + Md5 + "\nnot a list line\n", "has no \"|\"")]
    [InlineData("puzzle/a.abpack|0123\n", "is not an md5 digest")]
    [InlineData("puzzle/a.abpack|\n", "is not an md5 digest")]
    [InlineData("../a|" + Md5 + "\n", "\"..\" segment")]
    [InlineData("data.db|" + Md5 + "\n", "belongs to no content")]
    [InlineData("maze/a.abpack|" + Md5 + "\n", "a sub-app owns only")]
    public void Lists_ThatDoNot_AreRefusedWhole(string text, string problem)
    {
        // A good line follows each bad text, so the empty result shows that valid entries are not
        // kept either. The HTML row lacks a final newline and swallows that line, but its first
        // line already has no "|".
        Assert.False(ListCheck.TryRead("puzzle", text + "puzzle/ok.abpack|" + Md5 + "\n", out var entries));

        Assert.Empty(entries);
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("AppUpdateAndDownloader>> puzzle.txt: ", StringComparison.Ordinal) && l.Contains(problem, StringComparison.Ordinal));
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("AppUpdateAndDownloader>> the file list of puzzle is refused: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Entries_AreTrimmed_InOrder_AndAPathListedTwiceCountsOnce()
    {
        Assert.True(ListCheck.TryRead("puzzle", " puzzle/b|" + Md5 + "\r\npuzzle/a|" + Md5 + "\npuzzle/b|ffffffffffffffffffffffffffffffff\n", out var entries));

        // The first digest of puzzle/b is kept and the second only causes a warning, unlike
        // FileList.ReadMap, where the last one wins.
        Assert.Equal([("puzzle/b", Md5), ("puzzle/a", Md5)], entries.Select(e => (e.Name, e.Digest)));
        Assert.Equal(InPersistent("puzzle/b"), entries[0].Local);
        Assert.Contains(Logged(LogLevel.Warning), l => l.Contains("\"puzzle/b\" is listed twice", StringComparison.Ordinal));
    }
}
