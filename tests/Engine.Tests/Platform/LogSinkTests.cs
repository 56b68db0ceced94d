/*
 * Checks the text that FileLogSink and ConsoleLogSink produce, and how the file sink handles
 * sharing, threads, rotation and disposal. The constructor makes a fake time provider the current
 * EngineClock, so stamps are exact and change only when a test advances the time. Dispose restores
 * the earlier clock before it removes the temporary folder.
 */
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class LogSinkTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Half a second before midnight at UTC+8, so the stamps read 23:59:59.500 and show that local
    /// time is used.
    /// </summary>
    private readonly FakeTimeProvider time = new(new DateTimeOffset(2024, 2, 29, 15, 59, 59, 500, TimeSpan.Zero));
    private readonly IDisposable clock;

    public LogSinkTests()
    {
        time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"));
        clock = EngineClock.Use(time);
    }

    public void Dispose()
    {
        clock.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void FileSink_WritesLocalStampLevelAndMessage_ReadableWhileOpen()
    {
        // Neither folder exists yet; the sink has to create both.
        var path = temp.Combine("logs", "nested", "playhouse.log");
        using var sink = new FileLogSink(path);

        sink.Write(LogLevel.Info, "AppUpdateAndDownloader>> start");
        // Moves the local time past midnight, so the second stamp carries the next date, 1 March.
        time.Advance(TimeSpan.FromSeconds(1));
        sink.Write(LogLevel.Error, "下载失败");

        // Read while the sink is still open: every line is already flushed.
        Assert.Equal(
            [
                "2024-02-29 23:59:59.500 INFO  AppUpdateAndDownloader>> start",
                "2024-03-01 00:00:00.500 ERROR 下载失败",
            ],
            ApplicationTests.ReadShared(path));
    }

    [Fact]
    public void FileSink_ManyThreads_EveryLineWholeAndPresent()
    {
        var path = temp.Combine("playhouse.log");
        // The block closes the sink before the file is read with File.ReadAllLines, which does not
        // share with an open writer on Windows.
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, 8, thread =>
            {
                for (var i = 0; i < 250; i++)
                {
                    sink.Write(LogLevel.Info, $"thread {thread} line {i}");
                }
            });
        }

        var lines = File.ReadAllLines(path);
        // 8 threads times 250 lines. The pattern below catches torn lines, and the distinct count
        // catches one line written twice in place of another.
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^2024-02-29 23:59:59\.500 INFO  thread \d line \d+$", l));
        Assert.Equal(2000, lines.Distinct().Count());
    }

    [Fact]
    public void FileSink_AppendsAcrossRuns_AndMovesAnOversizedLogAside()
    {
        var path = temp.Combine("playhouse.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "run one");
        }

        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "run two");
        }

        Assert.Equal(2, File.ReadAllLines(path).Length);

        // The filler alone reaches the limit and the two earlier lines take the file past it. The
        // next sink then moves the file to ".1" and starts an empty log.
        File.AppendAllText(path, new string('x', (int)FileLogSink.RotateAtBytes));
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "run three");
        }

        Assert.Equal(["2024-02-29 23:59:59.500 INFO  run three"], File.ReadAllLines(path));
        Assert.StartsWith("2024-02-29 23:59:59.500 INFO  run one", File.ReadAllText(path + ".1"), StringComparison.Ordinal);
    }

    [Fact]
    public void FileSink_AfterDispose_DropsMessagesWithoutThrowing()
    {
        var path = temp.Combine("playhouse.log");
        var sink = new FileLogSink(path);
        sink.Dispose();
        sink.Write(LogLevel.Info, "late");
        // The constructor already created the file, so it exists but holds no lines.
        Assert.Empty(File.ReadAllLines(path));
    }

    [Fact]
    public void ConsoleSink_InfoToOutput_WarningsAndErrorsToError()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Without a queue the lines go straight to the writers, so they can be compared right
        // after the calls.
        var sink = new ConsoleLogSink(output, error);

        sink.Write(LogLevel.Info, "hello");
        sink.Write(LogLevel.Warning, "careful");
        sink.Write(LogLevel.Error, "broken");

        Assert.Equal("2024-02-29 23:59:59.500 INFO  hello" + Environment.NewLine, output.ToString());
        Assert.Equal(
            "2024-02-29 23:59:59.500 WARN  careful" + Environment.NewLine + "2024-02-29 23:59:59.500 ERROR broken" + Environment.NewLine,
            error.ToString());
    }

    /// <summary>
    /// The minimum level itself is still written. Debug and Info go to the output writer, Warning
    /// and Error to the error writer.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, "DEBUG d|INFO  i", "WARN  w|ERROR e")]
    [InlineData(LogLevel.Info, "INFO  i", "WARN  w|ERROR e")]
    [InlineData(LogLevel.Warning, "", "WARN  w|ERROR e")]
    [InlineData(LogLevel.Error, "", "ERROR e")]
    public void Sinks_DropLinesBelowTheirMinimumLevel(LogLevel minimum, string toOutput, string toError)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var console = new ConsoleLogSink(output, error) { MinimumLevel = minimum };
        var path = temp.Combine("logs", minimum + ".log");
        using (var file = new FileLogSink(path) { MinimumLevel = minimum })
        {
            foreach (var (level, text) in new[] { (LogLevel.Debug, "d"), (LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e") })
            {
                console.Write(level, text);
                file.Write(level, text);
            }
        }

        // Skips the 23-character stamp and its space, leaving the level and the text.
        static string Lines(string text) => string.Join('|', text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[24..]));
        Assert.Equal(toOutput, Lines(output.ToString()));
        Assert.Equal(toError, Lines(error.ToString()));
        // The file receives both streams in one sequence. Empty parts are left out first, or the
        // Warning and Error rows would expect a leading separator.
        Assert.Equal(string.Join('|', new[] { toOutput, toError }.Where(t => t.Length > 0)), Lines(File.ReadAllText(path)));
    }
}
