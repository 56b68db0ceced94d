using Playhouse.Host.Foundation.Download;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Download;

public sealed class ContentPathTests : HostedTest
{
    [Theory]
    [InlineData("mainapp/images/a.png", "mainapp/images/a.png")]
    [InlineData("./mainapp//a.png", "mainapp/a.png")]
    [InlineData("a..b/c.txt", "a..b/c.txt")]
    public void TryResolve_KeepsContentPathsInsideTheRoot(string relative, string expected)
    {
        Assert.True(ContentPath.TryResolve(Persistent, relative, out var full, out var error), error);
        Assert.Equal(Path.Combine(Persistent, expected.Replace('/', Path.DirectorySeparatorChar)), full);
    }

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
        Assert.False(ContentPath.TryCheckLocalFile(Persistent + "-sibling/x", out _, out _));
        Assert.False(ContentPath.TryCheckLocalFile(Path.GetTempPath() + "x", out _, out var error));
        Assert.Contains("outside the persistent root", error, StringComparison.Ordinal);
    }
}
