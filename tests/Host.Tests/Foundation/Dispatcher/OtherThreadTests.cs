/*
 * Drives the queue that carries actions from any thread to the main loop, through both OtherThread
 * and Loom, and the RunAsync path that sends work the other way. Tests queue actions made by Note,
 * advance the loop with Host.Step and compare _ran, which holds entries such as "a@1" for name and
 * frame. Frames last 0.1 s, so a delay translates directly into a frame number. OnWorker does the
 * queueing from a second thread where that matters.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Host.Foundation.Dispatcher;
using Playhouse.Host.Tests.Foundation.Download;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Dispatcher;

public sealed class OtherThreadTests : HostedTest
{
    private readonly List<string> _ran = [];
    /// <summary>
    /// Taken on the thread that builds the test and later steps the loop; Note compares against it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public OtherThreadTests()
    {
        Host.FrameDelta = 0.1f;
        OtherThread.Initialize();
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own; true when it ended within the limit.</summary>
    private static bool OnWorker(Action action, int milliseconds = 10_000)
    {
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        return thread.Join(milliseconds);
    }

    /// <summary>
    /// Returns the action without running it. On a wrong thread the assertion throws before the
    /// entry is added; the dispatcher logs that instead of passing it on, so the test sees it as an
    /// entry missing from _ran.
    /// </summary>
    private Action Note(string name) => () =>
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _ran.Add($"{name}@{Time.frameCount}");
    };

    [Fact]
    public void Initialize_MakesOneDispatcherObject_KeptAcrossScenes()
    {
        var dispatcher = OtherThread.currentThread;
        Assert.NotNull(dispatcher);
        Assert.Equal("OtherThread", dispatcher.SceneObject.Name);
        Assert.True(OtherThread.Initialized);

        OtherThread.Initialize();
        Assert.Same(dispatcher, OtherThread.currentThread);

        // Loading another scene must leave the dispatcher object alive, or actions queued across
        // the change would lose their runner.
        SceneManager.Register("Next", _ => new SceneObject("next-root").Tag = "scene");
        SceneManager.LoadNow("Next");
        Host.Step();
        Assert.Same(dispatcher, OtherThread.currentThread);
        Assert.True(dispatcher.Exists());
    }

    [Fact]
    public void ActionsQueuedFromAWorker_RunAtTheNextDrain_InQueueOrder_OnTheMainThread()
    {
        Assert.True(OnWorker(() =>
        {
            OtherThread.QueueOnMainThread(Note("a"));
            Loom.QueueOnMainThread(Note("b"));
        }));
        // The worker has ended by now, so both actions are queued, and neither may have run on the
        // worker itself.
        Assert.Empty(_ran);

        Host.Step();

        Assert.Equal(["a@1", "b@1"], _ran);
    }

    /// <summary>
    /// The clock gains 0.1 a frame. A delay of 0.45 is not reached at 0.4 and so runs in frame 5,
    /// like 0.5. A negative delay is due at once but still waits for the first drain.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(0.45f, 5)]
    [InlineData(0.05f, 1)]
    [InlineData(-1f, 1)]
    public void DelayedAction_RunsAtTheFirstDrainWhoseFrameClockReachedTheDelay(float delay, int frame)
    {
        OtherThread.QueueOnMainThread(Note("late"), delay);

        Host.Step(frame - 1);
        Assert.Empty(_ran);
        Host.Step();
        Assert.Equal([$"late@{frame}"], _ran);
    }

    [Fact]
    public void DueInTheSameFrame_ImmediateActionsRunFirst_AndWhatAnActionQueuesWaitsForTheNextFrame()
    {
        // Queued first and due in frame 1 as well, so the expected order shows that immediate
        // actions go ahead of delayed ones, whatever the queue order.
        OtherThread.QueueOnMainThread(Note("delayed"), 0.05f);
        OtherThread.QueueOnMainThread(() =>
        {
            Note("immediate")();
            OtherThread.QueueOnMainThread(Note("queued-by-action"));
        });

        Host.Step(2);

        Assert.Equal(["immediate@1", "delayed@1", "queued-by-action@2"], _ran);
    }

    [Fact]
    public void DelayedActionQueuedFromAWorker_CountsItsDelayFromTheMainThread()
    {
        // The clock stands at 0.3 when the worker queues. Counted from there, 0.25 would be due at
        // 0.55, in frame 6. It counts from the drain of frame 4 instead, so 0.4 + 0.25 = 0.65 is
        // reached in frame 7.
        Host.Step(3);
        Assert.True(OnWorker(() => OtherThread.QueueOnMainThread(Note("late"), 0.25f)));

        Host.Step(3);
        Assert.Empty(_ran);
        Host.Step();
        Assert.Equal(["late@7"], _ran);
    }

    [Fact]
    public void NoActionRunsUnderALock_AnActionCanWaitForAWorkerThatQueues()
    {
        var workerQueued = false;
        // If a lock were held while actions run, the inner worker would block on queueing, Join
        // would time out and the flag would be false. The second action checks the same for the
        // delayed list; it runs later, so &= keeps the first result.
        OtherThread.QueueOnMainThread(() => workerQueued = OnWorker(() => OtherThread.QueueOnMainThread(Note("from-worker"))));
        OtherThread.QueueOnMainThread(() => workerQueued &= OnWorker(() => OtherThread.QueueOnMainThread(Note("from-worker-2"))), 0.05f);

        Host.Step(2);

        Assert.True(workerQueued);
        Assert.Equal(["from-worker@2", "from-worker-2@2"], _ran);
    }

    [Fact]
    public void FailingAction_IsLogged_AndTheRestOfTheBatchStillRuns()
    {
        OtherThread.QueueOnMainThread(Note("before"));
        OtherThread.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        OtherThread.QueueOnMainThread(Note("after"));

        Host.Step();

        Assert.Equal(["before@1", "after@1"], _ran);
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("OtherThread>> a queued action failed: ", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyedDispatcher_HandsItsQueueOver_AndANewOneTakesNewWork()
    {
        var old = OtherThread.currentThread!;
        OtherThread.QueueOnMainThread(Note("queued"));
        OtherThread.QueueOnMainThread(Note("delayed"), 0.15f);

        // The loop has not stepped yet, so both actions are still waiting when their dispatcher
        // goes away.
        EngineObject.DestroyNow(old.SceneObject);
        Assert.True(OnWorker(() => OtherThread.QueueOnMainThread(Note("from-worker-without-dispatcher"))));
        Host.Step(3);

        // The delayed action keeps its original due time across the handover: 0.15 is reached at
        // 0.2, in frame 2. A count restarted in frame 1 would end in frame 3.
        Assert.Equal(["queued@1", "from-worker-without-dispatcher@1", "delayed@2"], _ran);
        var fresh = OtherThread.currentThread;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void RunAsync_RunsOnAWorker_AndTheResultComesBackThroughTheQueue()
    {
        var workerThread = -1;
        Assert.Null(Loom.RunAsync(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            Loom.QueueOnMainThread(Note("result"));
        }));

        RunUntil(() => _ran.Count == 1);

        Assert.NotEqual(_mainThread, workerThread);
        // When the worker finishes is up to the thread pool, so the frame number is left open.
        Assert.StartsWith("result@", _ran[0], StringComparison.Ordinal);
    }

    [Fact]
    public void NinthRunAsync_WaitsUntilOneOfEightFinishes_AndAFailingActionFreesItsAdmission()
    {
        // Starts empty, so the eight actions stay blocked until the test lets them go one at a
        // time or together.
        using var release = new SemaphoreSlim(0);
        using var started = new CountdownEvent(8);
        for (var i = 0; i < 8; i++)
        {
            OtherThread.RunAsync(() =>
            {
                started.Signal();
                release.Wait();
                throw new InvalidOperationException("worker failure");
            });
        }

        // Waiting for all eight signals proves that they run side by side before the count is
        // read.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(8, OtherThread.NumThreads);

        using var ninthRan = new ManualResetEventSlim();
        // RunAsync blocks its caller when all eight places are taken, so the ninth call needs a
        // thread of its own.
        var ninth = new Thread(() => OtherThread.RunAsync(ninthRan.Set)) { IsBackground = true };
        ninth.Start();
        Assert.False(ninth.Join(150), "the ninth item must wait for a free admission");

        // Lets one action go on to its exception. The ninth can get in only if the failure gives
        // its place back.
        release.Release();
        Assert.True(ninth.Join(TimeSpan.FromSeconds(10)));
        Assert.True(ninthRan.Wait(TimeSpan.FromSeconds(10)));

        release.Release(7);
        // The count falls on the workers after their actions end, so it is polled rather than read
        // once.
        Assert.True(SpinWait.SpinUntil(() => OtherThread.NumThreads == 0, TimeSpan.FromSeconds(10)));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("worker failure", StringComparison.Ordinal));
    }
}
