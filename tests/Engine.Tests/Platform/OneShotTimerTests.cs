/*
 * Checks a timer that raises Elapsed once per Start and then disables itself. Nearly all tests run
 * on a fake clock, where Advance moves the time and runs due callbacks on the calling thread
 * before it returns, so plain counters can be read right after it. The last test uses the system
 * clock instead, to show which thread a real expiry arrives on.
 */
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class OneShotTimerTests
{
    private readonly FakeTimeProvider time = new();

    [Fact]
    public void Start_ExpiresOnceAfterTheInterval()
    {
        using var timer = new OneShotTimer(8000, time);
        var raised = 0;
        timer.Elapsed += (_, _) => raised++;

        timer.Start();
        Assert.True(timer.Enabled);
        // One millisecond short of the interval, so that the next step pins the expiry to exactly
        // 8000 ms.
        time.Advance(TimeSpan.FromMilliseconds(7999));
        Assert.Equal(0, raised);

        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, raised);
        Assert.False(timer.Enabled);

        // A repeating timer would have expired hundreds more times in this hour; the count stays
        // at 1.
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Stop_BeforeExpiry_NeverRaises_AndStartCountsFromTheRestart()
    {
        using var timer = new OneShotTimer(1000, time);
        var raisedAt = new List<long>();
        timer.Elapsed += (_, _) => raisedAt.Add(time.GetUtcNow().ToUnixTimeMilliseconds());
        var origin = time.GetUtcNow().ToUnixTimeMilliseconds();

        timer.Start();
        time.Advance(TimeSpan.FromMilliseconds(600));
        timer.Stop();
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Empty(raisedAt);

        timer.Start();
        time.Advance(TimeSpan.FromMilliseconds(600));
        timer.Start(); // starts over
        time.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Empty(raisedAt);
        time.Advance(TimeSpan.FromMilliseconds(1));

        // Only the last Start counts: 600 ms ran before the stop and 5000 passed while stopped,
        // which gives 5600. The second run is cut off after 600, and the third takes its full
        // 1000, so the expiry comes 7200 ms after the origin.
        Assert.Equal([origin + 5600 + 600 + 1000], raisedAt);
    }

    [Fact]
    public void Dispose_BeforeExpiry_NeverRaises_AndStartAfterwardsThrows()
    {
        var timer = new OneShotTimer(10, time);
        var raised = false;
        timer.Elapsed += (_, _) => raised = true;
        timer.Start();

        timer.Dispose();
        time.Advance(TimeSpan.FromSeconds(1));

        Assert.False(raised);
        // Disposal is explicit here, not by a using, because the test goes on to call the disposed
        // timer.
        Assert.Throws<ObjectDisposedException>(timer.Start);
    }

    [Fact]
    public void Interval_ChangeAppliesFromTheNextStart_AndZeroExpiresAtOnce()
    {
        using var timer = new OneShotTimer(1000, time);
        var raised = 0;
        timer.Elapsed += (_, _) => raised++;

        timer.Start();
        time.Advance(TimeSpan.FromMilliseconds(500));
        // The run already under way keeps its 1000 ms: 500 + 499 raises nothing, and one more
        // millisecond does. The zero takes effect at the Start after that.
        timer.Interval = 0;
        time.Advance(TimeSpan.FromMilliseconds(499));
        Assert.Equal(0, raised);
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, raised);

        timer.Start();
        time.Advance(TimeSpan.Zero);
        Assert.Equal(2, raised);
        Assert.False(timer.Enabled);
    }

    [Fact]
    public void ThrowingHandler_IsLogged_NotThrownIntoTheTimerThread()
    {
        using var timer = new OneShotTimer(50, time);
        timer.Elapsed += (_, _) => throw new InvalidOperationException("budget step failed");
        using var log = new LogCapture();

        timer.Start();
        // The handler runs inside this call, so an exception that escaped the timer would surface
        // here and fail the test.
        time.Advance(TimeSpan.FromMilliseconds(50));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("budget step failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(4294967295)]
    public void Interval_OutOfRange_Throws(double interval)
    {
        // The constructor itself rejects the value, so no timer is left to dispose.
        Assert.Throws<ArgumentOutOfRangeException>(() => new OneShotTimer(interval, time));
    }

    [Fact]
    public void SystemTime_ExpiresOnAWorkerThread()
    {
        using var timer = new OneShotTimer(20, TimeProvider.System);
        using var expired = new ManualResetEventSlim();
        var expiryThread = 0;
        timer.Elapsed += (_, _) =>
        {
            // The id is stored before the event is set, so the waiting test thread reads the final
            // value.
            expiryThread = Environment.CurrentManagedThreadId;
            expired.Set();
        };

        timer.Start();

        Assert.True(expired.Wait(TimeSpan.FromSeconds(10)), "the timer never expired");
        Assert.NotEqual(Environment.CurrentManagedThreadId, expiryThread);
    }
}
