/*
 * Checks the static rules of BackgroundQueue without a server or files: when two queues count as
 * the same, how a queue is copied, and which entry is downloaded next. Queues are written as short
 * strings that the Queue helper parses.
 */
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The background queue's rules.</summary>
public sealed class BackgroundQueueTests
{
    /// <summary>
    /// Parses "a:1,b:2" into entries of name and version. An empty string gives an empty queue,
    /// because empty pieces are dropped.
    /// </summary>
    private static List<SubAppConfig> Queue(string entries) =>
        [.. entries.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => new SubAppConfig(e.Split(':')[0], int.Parse(e.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture)))];

    [Theory]
    [InlineData("a:1,b:2", "a:1,b:2", true)]
    [InlineData("a:1,b:2", "a:1,b:3", false)]
    [InlineData("a:1,b:2", "b:2,a:1", false)]
    [InlineData("a:1,b:2", "a:1", false)]
    [InlineData("", "", true)]
    public void SameQueue_MeansSameNamesAndVersionsInOrder(string held, string given, bool same) =>
        Assert.Equal(same, BackgroundQueue.IsSame(Queue(held), Queue(given)));

    [Fact]
    public void NoHeldQueue_OrAMissingEntry_IsNeverTheSame()
    {
        Assert.False(BackgroundQueue.IsSame(null, Queue("a:1")));
        Assert.False(BackgroundQueue.IsSame(Queue("a:1"), [null]));
        // Copy replaces a missing entry with one whose name is empty, so the length and the
        // positions stay as given.
        Assert.Equal(["", "a"], BackgroundQueue.Copy([null, new SubAppConfig("a", 1)]).Select(e => e._ProjectName));
    }

    [Theory]
    [InlineData("a,c", 0, 1)]
    [InlineData("a,c", 2, 3)]
    [InlineData("a,b,c,d", 0, -1)]
    [InlineData("", 4, -1)]
    [InlineData("", -3, 0)]
    public void NextToDownload_IsTheFirstNotInstalledFromTheIndex(string installed, int from, int expected)
    {
        // An empty string splits into one empty name, which matches no entry, so nothing counts as
        // installed. From index 2 with a and c installed, c is skipped and the answer is 3; a
        // start of -3 begins at 0, and a start past the end gives -1.
        var done = installed.Split(',');
        Assert.Equal(expected, BackgroundQueue.NextToDownload(Queue("a:1,b:1,c:1,d:1"), from, done.Contains));
    }
}
