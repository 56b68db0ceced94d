/*
 * Follows frame tasks from start to end on a host whose frames normally last 0.1 s. StartTask runs
 * the first step immediately, and the loop then resumes the task as its waits end, until it
 * finishes, is stopped, throws or loses its loop. The iterators write what they did and in which
 * frame to a shared log, which the tests compare as a whole, so an extra, missing or misplaced
 * step shows up. Ended and TaskCount show that a task is let go once.
 */
using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Tests.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Tasks;

/// <summary>When a frame task resumes, how it ends, and what the loop keeps of it afterwards.</summary>
public sealed class FrameTaskLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    private readonly Starter _runner;
    private readonly List<string> _log = [];

    public FrameTaskLifecycleTests() => _runner = new SceneObject("runner").AddComponent<Starter>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lets a test run code from inside the start or update phase of a frame.
    /// </summary>
    internal sealed class Starter : Behaviour
    {
        public Action? OnStartHook { get; set; }

        public Action? OnUpdateHook { get; set; }

        protected override void OnStart() => OnStartHook?.Invoke();

        protected override void OnUpdate() => OnUpdateHook?.Invoke();
    }

    private IEnumerator Yielding(object? value, string name, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            // Logged before the yield, so the stamp is the frame in which the step ran.
            _log.Add($"{name}{i}@{Time.frameCount}");
            yield return value;
        }
    }

    public static TheoryData<string> ShortWaits => ["null", "seconds", "real seconds", "until", "any value"];

    [Theory]
    [MemberData(nameof(ShortWaits))]
    public void AWaitShorterThanAFrame_ResumesInTheNextFrame(string kind)
    {
        object? wait = kind switch
        {
            "null" => null,
            "seconds" => Wait.Seconds(0.05f),
            "real seconds" => Wait.RealSeconds(0.05f),
            "until" => Wait.Until(() => true),
            _ => "any value",
        };
        _runner.StartTask(Yielding(wait, "t", 3));

        _host.Step(2);

        // Step t0 ran inside StartTask, before the first frame. A wait that is already over still
        // costs one frame, and a yielded value that is not a wait acts like null.
        Assert.Equal(["t0@0", "t1@1", "t2@2"], _log);
    }

    [Theory]
    [InlineData("OnStart")]
    [InlineData("OnUpdate")]
    public void ATaskStartedDuringAFrame_StepsOnceInThatFrame(string phase)
    {
        Action start = () => _runner.StartTask(Yielding(null, "t", 3));
        if (phase == "OnStart")
        {
            _runner.OnStartHook = start;
        }
        else
        {
            _runner.OnUpdateHook = () =>
            {
                // Cleared before starting, otherwise the next frame's update would start a second
                // task.
                _runner.OnUpdateHook = null;
                start();
            };
        }

        _host.Step(2);

        // The task takes its first step when it is started in frame 1 and must not be resumed
        // again later in that frame, which would log t1@1.
        Assert.Equal(["t0@1", "t1@2"], _log);
    }

    [Fact]
    public void EndOfFrameAndPhysicsWaits_ResumeOncePerOccasion()
    {
        IEnumerator Repeating(Wait wait, Func<string> stamp)
        {
            while (true)
            {
                // The same wait object is yielded over and over, so it must not remain finished
                // after its first use.
                yield return wait;
                _log.Add(stamp());
            }
        }

        _runner.StartTask(Repeating(Wait.EndOfFrame, () => $"end@{Time.frameCount}"));
        _runner.StartTask(Repeating(Wait.PhysicsStep, () => $"physics{_host.Loop.PhysicsStepCount}"));

        _host.Step(2, 0.02f);

        // With the 0.02 passed above, each frame holds one physics step, and it comes before the
        // end of the frame. Neither wait may fire twice for one occasion.
        Assert.Equal(["physics1", "end@1", "physics2", "end@2"], _log);
    }

    [Fact]
    public void EndedIsRaisedOnce_WhenATaskFinishes_OrIsStopped_AndTheLoopKeepsNoEndedTask()
    {
        var ended = new List<string>();
        // A count of 1 means the task yields once during StartTask and ends at the next step,
        // which leaves time to attach the handlers below.
        var finishing = _runner.StartTask(Yielding(null, "f", 1));
        var stopped = _runner.StartTask(Yielding(null, "s", 100));
        finishing.Ended += _ => ended.Add("finished");
        stopped.Ended += t => ended.Add(t.IsStopped ? "stopped" : "?");
        Assert.Equal(2, _host.Loop.TaskCount);

        _host.Step();
        _runner.StopTask(stopped);
        // Stopping a task that has already been stopped does nothing: Ended is not raised again.
        _runner.StopTask(stopped);
        _host.Step(3);

        Assert.Equal(["finished", "stopped"], ended);
        // A task that runs to its end is not marked as stopped, which is how a handler can tell
        // the two apart.
        Assert.False(finishing.IsStopped);
        Assert.Equal(0, _host.Loop.TaskCount);
    }

    [Fact]
    public void DisposingTheLoop_StopsItsTasksFirst_SoTheirFinallyBlocksSeeTheSceneWhole()
    {
        var later = new SceneObject("later").AddComponent<Starter>();
        IEnumerator Holding()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                // The task belongs to one object and looks at another, created earlier. Both must
                // still be alive, so tasks have to be stopped before any object is destroyed.
                _log.Add($"finally, runner alive: {_runner.IsAlive}");
            }
        }

        var task = later.StartTask(Holding());
        var ended = 0;
        task.Ended += _ => ended++;
        _host.Step();

        // The test class disposes the host again afterwards, so a second disposal has to be
        // harmless.
        _host.Dispose();

        Assert.Equal(["finally, runner alive: True"], _log);
        Assert.True(task.IsStopped);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ATaskThatStopsItself_EndsAfterItsStep_AndIsGoneFromTheLoop()
    {
        FrameTask? self = null;
        IEnumerator SelfStopping()
        {
            // The first step runs inside StartTask, before self is assigned, so the iterator
            // yields once before using it.
            yield return null;
            _runner.StopTask(self);
            _log.Add("rest of step");
            yield return null;
            _log.Add("resumed");
        }

        self = _runner.StartTask(SelfStopping());
        self.Ended += _ => _log.Add("ended");
        _host.Step(3);

        // A stop from within does not interrupt the step: the code runs on to its next yield, then
        // Ended is raised and the iterator is not resumed.
        Assert.Equal(["rest of step", "ended"], _log);
        Assert.True(self.IsStopped);
        Assert.Equal(0, _host.Loop.TaskCount);
    }

    [Fact]
    public void ManyTasks_AllStepEveryFrame()
    {
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        for (var i = 0; i < 40; i++)
        {
            _runner.StartTask(Counting());
        }

        _host.Step(2);

        // 40 tasks take one step when started and one in each of two frames: 40 * 3 = 120.
        Assert.Equal(120, steps);
    }

    [Fact]
    public void ATaskOnAnInactiveObject_EndsAtOnce_AndOnADestroyedOneIsRefused()
    {
        using var log = new LogCapture();
        var inactive = new SceneObject("sleeping");
        inactive.SetActive(false);
        var behaviour = inactive.AddComponent<Starter>();

        var task = behaviour.StartTask(Yielding(null, "never"));

        // Not even the first step runs on an inactive object; the caller gets back a task that has
        // ended, along with a warning. A destroyed object throws instead.
        Assert.False(task.IsRunning);
        Assert.Empty(_log);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("\"sleeping\" is inactive", StringComparison.Ordinal));

        EngineObject.DestroyNow(_runner.SceneObject);
        Assert.Throws<InvalidOperationException>(() => _runner.StartTask(Yielding(null, "never")));
    }

    [Fact]
    public void ATaskOrAWaitObjectThatThrows_IsLogged_EndsOrReleasesOnlyItself()
    {
        using var log = new LogCapture();
        IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        IEnumerator OnBrokenWait()
        {
            yield return new ThrowingWait();
            _log.Add($"released@{Time.frameCount}");
        }

        var throwing = _runner.StartTask(Throwing());
        var ended = 0;
        throwing.Ended += _ => ended++;
        _runner.StartTask(OnBrokenWait());
        var bystander = _runner.StartTask(Yielding(null, "b", 5));
        var badStop = _runner.StartTask(new ThrowingOnDispose());

        _host.Step();
        Assert.False(throwing.IsRunning);
        Assert.Equal(1, ended);
        // A wait object that throws counts as finished, so its task goes on in the next frame
        // instead of ending or hanging.
        Assert.Contains("released@1", _log);

        _host.Step();
        // The exception from Dispose must be logged and not passed on to whoever stops the task,
        // and the task still counts as stopped.
        _runner.StopTask(badStop);

        // The bystander has five waits and has used up three, so it is still running unless
        // another task's failure reached it.
        Assert.True(bystander.IsRunning);
        Assert.True(badStop.IsStopped);
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.Contains("failed: System.InvalidOperationException: broken step", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("wait object ThrowingWait failed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("failed while stopping", StringComparison.Ordinal) && e.Contains("broken finally", StringComparison.Ordinal));
    }

    /// <summary>
    /// Never finishes by itself, so its Dispose runs when the task is stopped, as a finally block
    /// that throws would.
    /// </summary>
    private sealed class ThrowingOnDispose : IEnumerator, IDisposable
    {
        public object? Current => null;

        public bool MoveNext() => true;

        public void Reset()
        {
        }

        public void Dispose() => throw new InvalidOperationException("broken finally");
    }

    private sealed class ThrowingWait : IWaitObject
    {
        public bool KeepWaiting => throw new InvalidOperationException("broken wait");
    }
}
