/*
 * Checks the path helpers of Util: the data root, its file URL, the packaged content path and the
 * guard that keeps relative paths under a root. AppScope sets the platform for the length of a
 * test and supplies the persistent and shipped folders to compare with. URLs are turned back into
 * local paths through Uri, so escaping and separators are tested by their effect.
 */
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class PathTests
{
    [Theory]
    [InlineData("android", true)]
    [InlineData("ios", true)]
    [InlineData("desktop", false)]
    [InlineData("editor", false)]
    public void DataPath_IsThePersistentRootOnMobile_ElseTheShippedRoot(string platform, bool persistent)
    {
        using var app = new AppScope(platform);

        Assert.Equal((persistent ? app.Persistent : app.Shipped) + "/", Util.DataPath);
    }

    [Theory]
    [InlineData("android")]
    [InlineData("desktop")]
    public void GetRelativePath_IsAFileUrlOfTheContentFolder_ThatResolvesBackToIt(string platform)
    {
        using var app = new AppScope(platform);

        var url = Util.GetRelativePath();

        Assert.StartsWith("file:///", url, StringComparison.Ordinal);
        Assert.EndsWith("/", url, StringComparison.Ordinal);
        var folder = platform == "android" ? app.Persistent : app.Shipped;
        // The caller appends an escaped name by plain concatenation, and %20 must come back as a
        // space in the local path.
        Assert.Equal(Path.Combine(folder, "mainapp", "a b.png"), new Uri(url + "mainapp/a%20b.png").LocalPath);
    }

    [Fact]
    public void GetRelativePath_InTheEditor_PointsUnderTheWorkingFolder()
    {
        using var app = new AppScope("editor");

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "content") + Path.DirectorySeparatorChar, new Uri(Util.GetRelativePath()).LocalPath);
    }

    [Theory]
    [InlineData("android", "jar:file://", "!/assets/")]
    [InlineData("ios", "", "/Raw/")]
    [InlineData("desktop", "", "/")]
    public void AppContentPath_HasThePlatformsShape(string platform, string prefix, string suffix)
    {
        using var app = new AppScope(platform);
        // The base directory may end in a separator, which would double the slash that each suffix
        // brings along.
        var application = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

        Assert.Equal(prefix + application + suffix, Util.AppContentPath());
    }

    /// <summary>
    /// What counts is where the path ends up, not whether it contains dots:
    /// mainapp/../mainapp/a.png returns below the root, but mainapp/../../a.png climbs one level
    /// above it. An empty path and the root's parent are refused too.
    /// </summary>
    [Theory]
    [InlineData("mainapp/a.png", true)]
    [InlineData("mainapp/../mainapp/a.png", true)]
    [InlineData("./a.png", true)]
    [InlineData("../a.png", false)]
    [InlineData("mainapp/../../a.png", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    public void TryResolveInside_KeepsContentPathsUnderTheirRoot(string relative, bool inside)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();

        var ok = Util.TryResolveInside(folder.Path, relative, "Test", out var full);

        Assert.Equal(inside, ok);
        if (inside)
        {
            // The added separator keeps a neighbouring folder whose name merely begins with the
            // root's name from passing.
            Assert.StartsWith(folder.Path + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Equal("", full);
            Assert.Single(log.Messages(LogLevel.Error));
        }
    }
}
