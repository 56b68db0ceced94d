/*
 * Checks which names AppFiles.IsSafeAppName accepts: empty, dot-only, separator, colon,
 * leading-space and NUL names are refused, and a reason comes back exactly when a name is refused.
 */
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>An app's names and files in the persistent root.</summary>
public sealed class AppFilesTests
{
    [Theory]
    [InlineData("puzzle", true)]
    [InlineData("Puzzle_2", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData(" puzzle", false)]
    [InlineData("pu\0zzle", false)]
    public void AppNames_AreOnePlainSegment(string name, bool safe)
    {
        Assert.Equal(safe, AppFiles.IsSafeAppName(name, out var why));
        Assert.Equal(safe, why is null);
    }
}
