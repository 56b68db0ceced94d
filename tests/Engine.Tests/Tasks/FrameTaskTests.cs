/*
 * Drives iterator-based tasks through a headless engine loop, one hand-counted frame at a time,
 * and checks when each resumes and when it ends. A test starts iterators on the Runner component,
 * steps the host, and compares a shared string log whose entries mostly carry the frame number.
 * The order of log entries therefore stands for the order of phases within a frame. xUnit builds a
 * new instance for each test, so host, runner and log start fresh.
 */
using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Tasks;
using Xunit;

namespace Playhouse.Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    private readonly Runner _runner;
    private readonly List<string> _log = [];

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the scene object
    /// and its Runner are created.
    /// </summary>
    public FrameTaskTests() => _runner = new SceneObject("runner").AddComponent<Runner>();

    public void Dispose() => _host.Dispose();

    internal sealed class Runner : Behaviour
    {
        /// <summary>
        /// Lets a test run code from inside the update phase; while it is null, an update does
        /// nothing.
        /// </summary>
        public Action? OnUpdateHook { get; set; }

        protected override void OnUpdate() => OnUpdateHook?.Invoke();

        public void Mark() => Marks++;

        public int Marks { get; private set; }
    }

    /// <summary>
    /// Logs once per step and once more on finishing, so a count of 2 started in frame 0 gives
    /// index 0 at frame 0, index 1 at frame 1 and "done" at frame 2.
    /// </summary>
    private IEnumerator Frames(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{name}{i}@{Time.frameCount}");
            yield return null;
        }

        _log.Add($"{name}done@{Time.frameCount}");
    }

    [Fact]
    public void NullWait_ResumesOncePerFrame_FirstStepRunsAtStart()
    {
        _runner.StartTask(Frames("a", 2));
        // The first entry is there before any Step because StartTask itself runs the iterator up
        // to its first yield.
        Assert.Equal(["a0@0"], _log);
        _host.Step(3);
        Assert.Equal(["a0@0", "a1@1", "adone@2"], _log);
    }

    [Fact]
    public void Seconds_UseScaledTime_RealSecondsIgnoreScale()
    {
        IEnumerator Timed(Wait wait, string tag)
        {
            yield return wait;
            _log.Add($"{tag}@{Time.frameCount}");
        }

        // Both waits ask for 0.375 s. These durations are exact in binary, so the sums land on the
        // limit without rounding drift.
        _host.Loop.TimeScale = 0.5f;
        _runner.StartTask(Timed(Wait.Seconds(0.375f), "scaled"));
        _runner.StartTask(Timed(Wait.RealSeconds(0.375f), "real"));
        _host.Step(10, 0.125f);
        // 0.125 s frames: real time reaches 0.375 at frame 3, scaled time (0.0625 per frame) at frame 6.
        Assert.Equal(["real@3", "scaled@6"], _log);
    }

    [Fact]
    public void EndOfFrame_RunsAfterDrawing_PhysicsWaitAfterStep()
    {
        var drawn = new DrawProbe(_log);
        _host.Loop.AddSystem(drawn);
        IEnumerator AfterDraw()
        {
            yield return Wait.EndOfFrame;
            _log.Add("end-of-frame");
        }

        IEnumerator AfterPhysics()
        {
            yield return Wait.PhysicsStep;
            _log.Add($"physics@{_host.Loop.PhysicsStepCount}");
        }

        // Starts AfterDraw during the update, so its end-of-frame wait begins inside a running
        // frame. The hook clears itself; otherwise the second frame would start another task and
        // log "end-of-frame" twice.
        _runner.OnUpdateHook = () =>
        {
            _runner.StartTask(AfterDraw());
            _runner.OnUpdateHook = null;
        };
        _runner.StartTask(AfterPhysics());
        _host.Step(1, 0.02f);
        _host.Step(1, 0.02f);
        // One 0.02 s frame is enough for one physics step, which comes before drawing. The second
        // "draw" stands alone because both tasks have ended.
        Assert.Equal(["physics@1", "draw", "end-of-frame", "draw"], _log);
    }

    [Fact]
    public void PhysicsSteps_FollowElapsedScaledTime()
    {
        // The counts fit a 0.02 s step with the remainder carried over: 0.05 s gives 2 steps and
        // leaves 0.01 s, and the next 0.05 s makes 0.06 s, giving 3 more. At time scale 0 nothing
        // accumulates.
        _host.Step(1, 0.05f);
        Assert.Equal(2, _host.Loop.PhysicsStepCount);
        _host.Step(1, 0.05f);
        Assert.Equal(5, _host.Loop.PhysicsStepCount);
        _host.Loop.TimeScale = 0f;
        _host.Step(5, 0.05f);
        Assert.Equal(5, _host.Loop.PhysicsStepCount);
    }

    [Fact]
    public void NestedIterator_ParentWaitsAndChainIsVisible_StopKillsBoth()
    {
        var finallyRan = new List<string>();
        IEnumerator Inner()
        {
            try
            {
                // Never ends by itself, so only the stop can run the finally blocks.
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                finallyRan.Add("inner");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                _log.Add("outer resumed");
            }
            finally
            {
                finallyRan.Add("outer");
            }
        }

        var task = _runner.StartTask(Outer());
        _host.Step(2);
        // The chain begins with the task itself, followed by the task it waits for, so index 1 is
        // the nested Inner.
        var chain = task.WaitChain().ToList();
        Assert.Equal(2, chain.Count);
        var inner = chain[1];
        Assert.True(inner.IsRunning);

        _runner.StopTask(task);
        Assert.False(task.IsRunning);
        Assert.False(inner.IsRunning);
        // Sorting the names leaves open which finally block runs first; only that both ran is
        // checked.
        Assert.Equal(["inner", "outer"], finallyRan.Order());
        _host.Step(3);
        Assert.DoesNotContain("outer resumed", _log);
    }

    [Fact]
    public void NestedIterators_UnwindInTheFrameTheInnermostEnds_AChildDoneAtOnceStillCostsAFrame()
    {
        IEnumerator Level(string name, IEnumerator inner)
        {
            yield return inner;
            _log.Add($"{name}@{Time.frameCount}");
        }

        IEnumerator Immediate()
        {
            yield break;
        }

        // Three levels over a child that waits two frames: every level goes on in the child's last frame.
        _runner.StartTask(Level("outer", Level("middle", Frames("c", 2))));
        // A child that ends within its first step lets its parent go on next frame, never in the same step.
        _runner.StartTask(Level("quick", Immediate()));
        Assert.Equal(["c0@0"], _log);
        _host.Step(3);
        Assert.Equal(["c0@0", "c1@1", "quick@1", "cdone@2", "middle@2", "outer@2"], _log);
    }

    [Fact]
    public void WaitingOnExplicitTask_StoppingItReleasesTheWaiter()
    {
        // 100 frames is far more than the test steps, so only StopTask can release the waiter.
        var worker = _runner.StartTask(Frames("w", 100));
        IEnumerator Waiter()
        {
            yield return worker;
            _log.Add("waiter resumed");
        }

        var waiter = _runner.StartTask(Waiter());
        _host.Step(2);
        _runner.StopTask(worker);
        _host.Step(1);
        Assert.Contains("waiter resumed", _log);
        Assert.False(waiter.IsRunning);
    }

    [Fact]
    public void TaskThatStopsItself_FinishesItsStepAndNeverResumes()
    {
        // The iterator captures this variable. Its first step runs inside StartTask, before the
        // assignment, so it yields once before using it.
        FrameTask? self = null;
        IEnumerator SelfStopping()
        {
            yield return null;
            _runner.StopTask(self);
            _log.Add("rest of step");
            yield return null;
            _log.Add("resumed");
        }

        self = _runner.StartTask(SelfStopping());
        _host.Step(4);
        Assert.Equal(["rest of step"], _log);
    }

    [Fact]
    public void TasksOfDestroyedOrDeactivatedObject_End()
    {
        var t1 = _runner.StartTask(Frames("x", 100));
        var other = new SceneObject("other").AddComponent<Runner>();
        var t2 = other.StartTask(Frames("y", 100));
        _host.Step();
        _runner.SceneObject.SetActive(false);
        EngineObject.Destroy(other.SceneObject);
        _host.Step();
        Assert.False(t1.IsRunning);
        Assert.False(t2.IsRunning);
        // An unchanged count over three more frames shows that neither iterator is still being
        // advanced.
        var count = _log.Count;
        _host.Step(3);
        Assert.Equal(count, _log.Count);
    }

    [Fact]
    public void StopAllTasks_AndWaitObjectAskedOncePerFrame()
    {
        // With 3, the wait answers true in frames 1 and 2 and false in frame 3. Asked ending at
        // exactly 3 shows it is not polled at start or after release.
        var probe = new CountingWait(3);
        IEnumerator WaitOn()
        {
            yield return probe;
            _log.Add($"released@{Time.frameCount}");
        }

        _runner.StartTask(WaitOn());
        _host.Step(5);
        Assert.Equal(["released@3"], _log);
        Assert.Equal(3, probe.Asked);

        var a = _runner.StartTask(Frames("a", 50));
        var b = _runner.StartTask(Frames("b", 50));
        _runner.StopAllTasks();
        Assert.False(a.IsRunning || b.IsRunning);
    }

    [Fact]
    public void Invoke_CallsMethodByNameAfterDelay()
    {
        _runner.Invoke(nameof(Runner.Mark), 0.25f);
        Assert.True(_runner.IsInvoking(nameof(Runner.Mark)));
        // At 0.1 s a frame, two frames reach 0.2 s, short of the 0.25 s delay; the third passes
        // it.
        _host.Step(2);
        Assert.Equal(0, _runner.Marks);
        _host.Step(1);
        Assert.Equal(1, _runner.Marks);
        _runner.Invoke(nameof(Runner.Mark), 0.1f);
        _runner.CancelInvoke();
        _host.Step(3);
        Assert.Equal(1, _runner.Marks);
    }

    private sealed class CountingWait(int releaseOnAsk) : IWaitObject
    {
        public int Asked { get; private set; }

        /// <summary>
        /// Reading this has a side effect: each read counts as one ask, and the read that reaches
        /// the limit is the one that releases.
        /// </summary>
        public bool KeepWaiting => ++Asked < releaseOnAsk;
    }

    /// <summary>
    /// Writes to the same list as the tasks, so drawing can be placed in order against their
    /// entries.
    /// </summary>
    private sealed class DrawProbe(List<string> log) : ILoopSystem
    {
        public LoopPhase Phase => LoopPhase.Draw;

        public void Run(EngineLoop loop) => log.Add("draw");
    }
}
