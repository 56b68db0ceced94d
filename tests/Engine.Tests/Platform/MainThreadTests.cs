/*
 * Checks the queue that carries work to the main thread: MainThread.Post adds an action from any
 * thread, and RunPending runs the queued ones on the bound thread and returns how many it ran. The
 * constructor binds the thread of each test first, so the test itself plays the main loop and
 * decides when to drain. The queue is reached through static members, so the tests share it.
 */
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class MainThreadTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. The exact counts
    /// asserted below also need the queue to be empty at this point.
    /// </summary>
    public MainThreadTests()
    {
        MainThread.Bind();
    }

    [Fact]
    public void TimerExpiryOnAWorker_HandedBackByPost_RunsOnTheMainThreadAtTheNextDrain()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        using var timer = new OneShotTimer(20, TimeProvider.System);
        using var posted = new ManualResetEventSlim();
        var expiryWasMain = true;
        var ranOn = 0;
        var ranAsMain = false;
        timer.Elapsed += (_, _) =>
        {
            expiryWasMain = MainThread.IsMainThread;
            MainThread.Post(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                ranAsMain = MainThread.IsMainThread;
            });
            posted.Set();
        };

        timer.Start();
        Assert.True(posted.Wait(TimeSpan.FromSeconds(10)), "the timer never expired");
        Assert.False(expiryWasMain);
        Assert.Equal(0, ranOn); // nothing runs before the loop drains

        Assert.Equal(1, MainThread.RunPending());
        Assert.Equal(mainThread, ranOn);
        Assert.True(ranAsMain);
    }

    [Fact]
    public void PostsFromManyThreads_AllRun_InEachThreadsOrder()
    {
        // A plain list is enough: the workers only post, and the adding happens in the drain on
        // the test's own thread.
        var seen = new List<(int Thread, int Index)>();
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // The copy matters because the actions run after the loop has ended: capturing i
                // itself would make them all add 250.
                var index = i;
                MainThread.Post(() => seen.Add((t, index)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(1000, MainThread.PendingCount);
        Assert.Equal(1000, MainThread.RunPending());
        Assert.Equal(0, MainThread.PendingCount);
        for (var t = 0; t < 4; t++)
        {
            Assert.Equal(Enumerable.Range(0, 250), seen.Where(s => s.Thread == t).Select(s => s.Index));
        }
    }

    [Fact]
    public void ThrowingAction_IsLogged_AndTheRestStillRun()
    {
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => throw new InvalidOperationException("completion handler broke"));
        MainThread.Post(() => ran.Add(3));
        using var log = new LogCapture();

        // The count includes the action that threw, so it is 3 although only two reached the list.
        Assert.Equal(3, MainThread.RunPending());

        Assert.Equal([1, 3], ran);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("completion handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ActionPostedDuringADrain_RunsAtTheNextDrain()
    {
        var ran = new List<string>();
        MainThread.Post(() =>
        {
            ran.Add("outer");
            MainThread.Post(() => ran.Add("inner"));
        });

        MainThread.RunPending();
        Assert.Equal(["outer"], ran);

        MainThread.RunPending();
        Assert.Equal(["outer", "inner"], ran);
    }

    [Fact]
    public void RunPending_OnAnotherThread_Throws_AndLeavesTheQueue()
    {
        MainThread.Post(() => { });
        Exception? error = null;
        // The exception is recorded on the worker, because one left unhandled there would end the
        // process instead of failing the test.
        var worker = new Thread(() => error = Record.Exception(() => MainThread.RunPending()));
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(1, MainThread.PendingCount);
    }
}
