/*
 * Checks that LogLineQueue keeps callers from waiting on a slow console without losing or
 * reordering lines. HeldWriter plays a console that blocks until released, which lets a test look
 * at the queue while it is stuck and again once it drains.
 */
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class LogLineQueueTests
{
    [Fact]
    public void QueuedConsoleLines_CallerDoesNotWaitForTheConsole_LinesKeepTheirOrderAcrossBothStreams()
    {
        using var output = new HeldWriter();
        using var error = new HeldWriter();
        // Declared after the writers and therefore disposed before them, while they can still take
        // lines.
        using var queue = new LogLineQueue();
        var sink = new ConsoleLogSink(output, error, queue);

        // The console is stuck: information lines still return to their caller.
        for (var i = 0; i < 200; i++)
        {
            sink.Write(LogLevel.Info, $"line {i}");
        }

        Assert.True(output.Written.Count < 200);
        // Both writers have to be open before the warning is written, because that call waits for
        // the queue to drain.
        output.Release();
        error.Release();

        // A warning returns once it and every line before it are out.
        sink.Write(LogLevel.Warning, "careful");
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"INFO  line {i}"), output.Written.Select(l => l[24..]));
        Assert.Equal(["WARN  careful"], error.Written.Select(l => l[24..]));
        // Stamps come from one counter shared by both writers, so this compares arrival order
        // across the two streams.
        Assert.True(error.Stamps[0] > output.Stamps[^1]);
    }

    [Fact]
    public void Dispose_WritesWhatIsQueued_LaterLinesAreWrittenAtOnce()
    {
        using var output = new HeldWriter();
        var queue = new LogLineQueue();
        for (var i = 0; i < 50; i++)
        {
            queue.Enqueue(output, $"{i}");
        }

        // Dispose writes out the queued lines, so the writer must be able to take them by then.
        output.Release();
        queue.Dispose();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{i}"), output.Written);

        // After Dispose the line is written during the call itself, which leaves nothing pending,
        // and a flush with no waiting time succeeds.
        queue.Enqueue(output, "late");
        Assert.Equal("late", output.Written[^1]);
        Assert.True(queue.Flush(TimeSpan.Zero));
    }

    [Fact]
    public void Flush_ConsoleStuckPastTheLimit_ReportsLinesNotWritten()
    {
        using var output = new HeldWriter();
        using var queue = new LogLineQueue();
        queue.Enqueue(output, "stuck");

        // Running out of time returns false but keeps the line: once released, the unlimited flush
        // gets it written.
        Assert.False(queue.Flush(TimeSpan.FromMilliseconds(20)));
        output.Release();
        Assert.True(queue.Flush(Timeout.InfiniteTimeSpan));
        Assert.Equal(["stuck"], output.Written);
    }

    // A console that takes nothing until released; records each line and the order it arrived in.
    private sealed class HeldWriter : TextWriter
    {
        /// <summary>
        /// Static, so that stamps from different writers can be compared.
        /// </summary>
        private static long sequence;
        private readonly ManualResetEventSlim released = new();

        public List<string> Written { get; } = [];

        public List<long> Stamps { get; } = [];

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public void Release() => released.Set();

        public override void WriteLine(string? value)
        {
            released.Wait();
            lock (Written)
            {
                Written.Add(value ?? string.Empty);
                Stamps.Add(Interlocked.Increment(ref sequence));
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Lets go of a thread still blocked in WriteLine before the event is disposed.
                released.Set();
                released.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
