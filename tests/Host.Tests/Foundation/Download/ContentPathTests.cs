/*
 * Checks the rules that keep content paths inside their roots. TryResolve joins a relative path to
 * a root, TryCheckLocalFile judges a path that is already full, and IsInside is the comparison of
 * a path with a root. A refusal is a false result with a null path and an error text, of which the
 * tests match a fragment.
 */
using Playhouse.Host.Assets;
using Playhouse.Host.Foundation.Download;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Download;

public sealed class ContentPathTests : HostedTest
{
    /// <summary>
    /// "." segments and doubled slashes drop out of the result. Two dots count as a step up only
    /// when they are a whole segment, so "a..b" is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("mainapp/images/a.png", "mainapp/images/a.png")]
    [InlineData("./mainapp//a.png", "mainapp/a.png")]
    [InlineData("a..b/c.txt", "a..b/c.txt")]
    public void TryResolve_KeepsContentPathsInsideTheRoot(string relative, string expected)
    {
        Assert.True(ContentPath.TryResolve(Persistent, relative, out var full, out var error), error);
        Assert.Equal(Path.Combine(Persistent, expected.Replace('/', Path.DirectorySeparatorChar)), full);
    }

    /// <summary>
    /// Backslashes count as separators on any system, so "a\..\..\x.txt" is caught on Linux too.
    /// "c:x.dll" has no slash but still names a drive, and "." resolves to the root itself, which
    /// is not a file inside it.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("../x.txt", "\"..\"")]
    [InlineData("a/../../x.txt", "\"..\"")]
    [InlineData("a\\..\\..\\x.txt", "\"..\"")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\share\\x", "absolute")]
    [InlineData("C:/Windows/x.dll", "drive letter")]
    [InlineData("c:x.dll", "drive letter")]
    [InlineData("a\0b", "NUL")]
    [InlineData(".", "leaves the root")]
    public void TryResolve_RefusesEscapesWithAReason(string relative, string reason)
    {
        Assert.False(ContentPath.TryResolve(Persistent, relative, out var full, out var error));
        Assert.Null(full);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void TryCheckLocalFile_AcceptsThePersistentAndCacheRootsOnly()
    {
        Assert.True(ContentPath.TryCheckLocalFile(InPersistent("a/b.zip"), out _, out _));
        Assert.True(ContentPath.TryCheckLocalFile(Path.Combine(Playhouse.Engine.Platform.Application.TemporaryCachePath, "x"), out _, out _));
        Assert.False(ContentPath.TryCheckLocalFile(Persistent, out _, out _));
        // Shares its leading text with the root but is another folder; a plain prefix comparison
        // would accept it.
        Assert.False(ContentPath.TryCheckLocalFile(Persistent + "-sibling/x", out _, out _));
        Assert.False(ContentPath.TryCheckLocalFile(Path.GetTempPath() + "x", out _, out var error));
        Assert.Contains("outside the persistent root", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {persistent} stands for the root, which is known
    /// only at run time. That case would still end inside the root as "b.zip", yet the ".." segment
    /// alone is enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("a\0b", "NUL")]
    [InlineData("relative/x.zip", "not a full path")]
    [InlineData("{persistent}/a/../b.zip", "\"..\" segment")]
    public void TryCheckLocalFile_RefusesWithAReason(string localFile, string reason)
    {
        Assert.False(ContentPath.TryCheckLocalFile(localFile.Replace("{persistent}", Persistent, StringComparison.Ordinal), out var full, out var error));
        Assert.Null(full);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both ends are appended to the same root without its slash. "/" with "/a" compares "root/"
    /// with "root/a" and is inside; "" with "x" compares "root" with "rootx" and is not.
    /// </summary>
    [Theory]
    [InlineData("", "/", false)]
    [InlineData("/", "", false)]
    [InlineData("/", "/", false)]
    [InlineData("", "/a", true)]
    [InlineData("/", "/a", true)]
    [InlineData("", "-sibling/a", false)]
    [InlineData("", "x", false)]
    public void IsInside_CountsOnlyPathsBelowTheRoot_HoweverTheRootIsWritten(string rootEnd, string pathEnd, bool inside)
    {
        // The same rule in both checks: "root/" is the root itself, not a file inside it.
        var root = Persistent.TrimEnd('/');
        Assert.Equal(inside, ContentPath.IsInside(root + rootEnd, root + pathEnd));
        Assert.Equal(inside, ContentRoots.IsInside(root + rootEnd, root + pathEnd));
    }

    [Fact]
    public void IsInside_ComparesLetterCase_OnACaseSensitiveDisk()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // paths compare without case on Windows and macOS
        }

        var root = Path.Combine(Persistent, "Root");

        Assert.False(ContentPath.IsInside(root, Path.Combine(Persistent, "root", "a")));
        Assert.False(ContentPath.TryCheckLocalFile(Persistent.ToUpperInvariant() + "/a", out _, out _));
        // The same spelling is accepted, so the refusals above come from letter case alone.
        Assert.True(ContentPath.IsInside(root, Path.Combine(root, "a")));
    }
}
