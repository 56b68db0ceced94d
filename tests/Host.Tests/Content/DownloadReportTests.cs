/*
 * Pins the pure calculations of DownloadReport with tables of inputs and results; no download or
 * frame loop is involved.
 */
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The progress ranges, app ids and durations that package downloads report.</summary>
public sealed class DownloadReportTests
{
    /// <summary>
    /// Each result is a start and a width, not a start and an end: step 2 of 3 begins at 0.1 and
    /// spans 0.4, up to where step 3 begins. The rows give the total first, while the call takes
    /// the step first.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(3, 4, 0f, 0f)]
    [InlineData(2, 1, 0f, 0.4f)]
    [InlineData(2, 2, 0.5f, 0.4f)]
    [InlineData(2, 3, 0.5f, 0.4f)]
    [InlineData(1, 1, 0f, 0.4f)]
    [InlineData(2, 0, 0f, 0f)]
    public void ForegroundStepRanges(int total, int step, float a, float b) =>
        Assert.Equal((a, b), DownloadReport.ForegroundStep(step, total));

    [Theory]
    [InlineData(1, 5, 0f, 1f)]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(3, 0, 0f, 0f)]
    [InlineData(2, 1, 0f, 0.7f)]
    [InlineData(2, 2, 0.7f, 0.3f)]
    [InlineData(2, 3, 0.7f, 0.3f)]
    [InlineData(4, 4, 0f, 0f)]
    public void BackgroundStepRanges(int total, int step, float a, float b) =>
        Assert.Equal((a, b), DownloadReport.BackgroundStep(step, total));

    /// <summary>
    /// Only minutes and seconds count, and a negative difference gains an hour: 59:50 to 01:05 is
    /// -3525, plus 3600 gives 75. Equal fields give 0 although an hour lies between them.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10, 30, 30)]
    [InlineData(59, 50, 1, 5, 75)]
    [InlineData(10, 0, 10, 0, 0)]
    [InlineData(0, 0, 10, 0, 600)]
    public void DownloadSeconds_FromMinuteAndSecondFields_WrapAtTheHour(int m1, int s1, int m2, int s2, int expected)
    {
        var start = new DateTimeOffset(2024, 12, 23, 9, m1, s1, TimeSpan.Zero);
        var end = new DateTimeOffset(2024, 12, 23, 10, m2, s2, TimeSpan.Zero);

        Assert.Equal(expected, DownloadReport.DownloadSeconds(start, end));
    }

    /// <summary>
    /// The foreground id replaces "level" in either case with "room", the background id only the
    /// lower-case one.
    /// </summary>
    [Theory]
    [InlineData("levelLevel", "roomroom", "roomLevel")]
    [InlineData("Level3", "room3", "Level3")]
    [InlineData("puzzle", "puzzle", "puzzle")]
    public void SubAppIds(string app, string foreground, string background)
    {
        Assert.Equal(foreground, DownloadReport.ForegroundAppId(app));
        Assert.Equal(background, DownloadReport.BackgroundAppId(app));
    }
}
