/*
 * Drives iterators as frame tasks for one EngineLoop. Start registers a task and runs its first
 * step at once; Step calls MoveNext, and Schedule turns the yielded value into a wait, which is
 * either polled by ResumeWaiting through IsReady or queued for ResumeEndOfFrame or ResumePhysics.
 * An iterator yielded by a task becomes a child task, and its end can resume the parent within the
 * same pass. Stops and ends meet in End, which settles the state, the owner index and the phase
 * queues before it tells listeners. Nothing here locks, so calls must come from one thread.
 */
using System.Buffers;
using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Tasks;

/// <summary>
/// Runs the frame tasks of one loop. Tasks started or stopped while the scheduler walks its list are
/// buffered, so callbacks may stop the very task that calls them or start new ones.
/// </summary>
internal sealed class FrameTaskScheduler(EngineLoop loop)
{
    private readonly List<FrameTask> _tasks = [];
    private readonly List<FrameTask> _endOfFrame = [];
    private readonly List<FrameTask> _physics = [];
    /// <summary>
    /// Holds the tasks that have not ended, by owner. End drops the entry with the owner's last
    /// task, so the map does not keep idle behaviours reachable.
    /// </summary>
    private readonly Dictionary<Behaviour, List<FrameTask>> _byOwner = [];
    /// <summary>
    /// True only inside the ResumeWaiting loop; it tells End whether a finished child may step its
    /// parent right away.
    /// </summary>
    private bool _resumingWaiting;

    /// <summary>
    /// Can exceed the number of running tasks: End leaves a task in the list, and ResumeWaiting
    /// removes it after its pass.
    /// </summary>
    public int Count => _tasks.Count;

    public FrameTask Start(Behaviour owner, IEnumerator routine, FrameTask? parent = null)
    {
        if (!owner.IsAlive)
        {
            throw new InvalidOperationException($"Cannot start a frame task on destroyed {owner}.");
        }

        var task = new FrameTask(owner, routine, parent);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            // Inactive objects cannot run tasks; the task ends at once, as the engine's own rule.
            Log.Warning($"Frame task could not be started because \"{owner.SceneObject.Name}\" is inactive.");
            // The task was never listed, so Ended is not raised; the caller learns the outcome
            // from IsStopped.
            task.State = FrameTaskState.Stopped;
            return task;
        }

        _tasks.Add(task);
        if (!_byOwner.TryGetValue(owner, out var list))
        {
            list = [];
            _byOwner[owner] = list;
        }

        list.Add(task);
        // The first step runs inside Start, so the task may have ended before the caller gets it.
        // A handler added to Ended afterwards is then not called.
        Step(task);
        return task;
    }

    public void Stop(FrameTask task)
    {
        if (!task.IsRunning)
        {
            return;
        }

        // A task can be asked to stop by code its own MoveNext is running. Step reads the request
        // once MoveNext has returned and only then lets End dispose the iterator.
        if (task.State == FrameTaskState.Stepping)
        {
            // The step in progress finishes; the task never resumes after it.
            task.StopRequested = true;
            return;
        }

        End(task, FrameTaskState.Stopped);
    }

    public void StopAllOf(Behaviour owner)
    {
        if (_byOwner.TryGetValue(owner, out var list))
        {
            // Iterates a copy because End removes tasks from this list. A child already stopped
            // along with its parent is skipped by the IsRunning test in Stop.
            foreach (var task in list.ToArray())
            {
                Stop(task);
            }
        }
    }

    /// <summary>Resumes every task whose wait is over (the task phase of the frame).</summary>
    public void ResumeWaiting()
    {
        var frame = loop.FrameCount;
        var count = _tasks.Count;
        // The rented array may be longer than asked for, so the loop and the clearing go by count.
        // Tasks started during the pass are not in the snapshot; they had their first step in
        // Start.
        var snapshot = ArrayPool<FrameTask>.Shared.Rent(Math.Max(1, count));
        _tasks.CopyTo(snapshot);
        _resumingWaiting = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var task = snapshot[i];
                // State is read again for each task, since an earlier step in this pass may have
                // stopped or resumed this one.
                if (task.State == FrameTaskState.Waiting && IsReady(task, frame))
                {
                    Step(task);
                }
            }
        }
        finally
        {
            _resumingWaiting = false;
            // Cleared so that the shared pool does not keep ended tasks and their owners
            // reachable.
            Array.Clear(snapshot, 0, count);
            ArrayPool<FrameTask>.Shared.Return(snapshot);
        }

        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        var snapshot = _endOfFrame.ToArray();
        // Emptied before stepping, so a task that yields another end-of-frame wait is queued for
        // the next call and not run twice in this one.
        _endOfFrame.Clear();
        foreach (var task in snapshot)
        {
            if (task.State == FrameTaskState.Waiting)
            {
                Step(task);
            }
        }
    }

    /// <summary>
    /// ReadyFrame is not checked here: if this is called three times in one frame, a task that
    /// yields a physics step each time advances three times.
    /// </summary>
    public void ResumePhysics()
    {
        if (_physics.Count == 0)
        {
            return;
        }

        var snapshot = _physics.ToArray();
        _physics.Clear();
        foreach (var task in snapshot)
        {
            if (task.State == FrameTaskState.Waiting)
            {
                Step(task);
            }
        }
    }

    public void StopAll()
    {
        // Works on a copy because a finally block or an Ended handler may start tasks, which adds
        // to the list. Tasks started that way are not stopped by this call.
        foreach (var task in _tasks.ToArray())
        {
            Stop(task);
        }
    }

    private bool IsReady(FrameTask task, int frame)
    {
        switch (task.Current)
        {
            case null:
                return frame >= task.ReadyFrame;
            case Wait wait:
                return wait.Kind switch
                {
                    WaitKind.Seconds => frame >= task.ReadyFrame && loop.Time >= task.ResumeAt,
                    WaitKind.RealSeconds => frame >= task.ReadyFrame && loop.UnscaledTime >= task.ResumeAt,
                    _ => false, // end of frame and physics waits resume from their own phases
                };
            case FrameTask inner:
                // The wait is over whether the inner task finished or was stopped, and ReadyFrame
                // plays no part. Tasks are visited in start order, so an inner task that ends
                // earlier in a pass releases a later waiter in that same pass.
                return !inner.IsRunning;
            case IWaitObject waitObject:
                return frame >= task.ReadyFrame && !AskKeepWaiting(task, waitObject);
            default:
                return frame >= task.ReadyFrame;
        }
    }

    /// <summary>
    /// A wait object that throws is logged and counts as done: false makes the task ready, so it is
    /// stepped in this pass.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A wait object may be game code: one that throws ends its task, not the frame.")]
    private static bool AskKeepWaiting(FrameTask task, IWaitObject waitObject)
    {
        try
        {
            return waitObject.KeepWaiting;
        }
        catch (Exception ex)
        {
            Log.Error($"Frame task on {task.Owner}: wait object {waitObject.GetType().Name} failed: {ex}");
            return false;
        }
    }

    /// <summary>
    /// Advances a task by one MoveNext and decides what follows. An exception is logged and ends
    /// the task as Finished, not Stopped, so a parent waiting on it goes on.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A frame task is game code: one that throws ends itself, not the frame.")]
    private void Step(FrameTask task)
    {
        // A destroyed or inactive owner is noticed here, when the task's turn comes, so a task on
        // a long wait stays Waiting until that wait is over.
        if (!task.Owner.IsAlive || !task.Owner.SceneObject.ActiveInHierarchy)
        {
            End(task, FrameTaskState.Stopped);
            return;
        }

        task.State = FrameTaskState.Stepping;
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Error($"Frame task on {task.Owner} failed: {ex}");
            more = false;
        }

        // Tested before the result of MoveNext, so a task that was asked to stop during its last
        // step ends as Stopped, not Finished.
        if (task.StopRequested)
        {
            End(task, FrameTaskState.Stopped);
            return;
        }

        if (!more)
        {
            End(task, FrameTaskState.Finished);
            return;
        }

        task.State = FrameTaskState.Waiting;
        Schedule(task, task.Routine.Current);
    }

    private void Schedule(FrameTask task, object? yielded)
    {
        var frame = loop.FrameCount;
        // Keeps a polled wait from ending in the frame it began, even one of zero length.
        // Wait.Seconds(0.5f) yielded in frame 10 at time 2.0 gives ReadyFrame 11 and ResumeAt 2.5,
        // and both must be reached.
        task.ReadyFrame = frame + 1;
        switch (yielded)
        {
            case Wait wait:
                task.Current = wait;
                if (wait.Kind == WaitKind.Seconds)
                {
                    task.ResumeAt = loop.Time + wait.Duration;
                }
                else if (wait.Kind == WaitKind.RealSeconds)
                {
                    task.ResumeAt = loop.UnscaledTime + wait.Duration;
                }
                else if (wait.Kind == WaitKind.EndOfFrame)
                {
                    _endOfFrame.Add(task);
                }
                else
                {
                    _physics.Add(task);
                }

                break;
            case IEnumerator nested:
                // A yielded iterator runs as a child task; it shares the parent's fate.
                var child = Start(task.Owner, nested, task);
                // Assigned only after Start returns. A child that ends in its first step therefore
                // fails the parent.Current test in End and cannot step the parent while Schedule
                // is still at work on it.
                task.Current = child;
                if (!child.IsRunning)
                {
                    // The child finished within its first step: the parent goes on next frame.
                    task.Current = null;
                }

                break;
            default:
                // Stores null, a FrameTask, an IWaitObject or any other value for IsReady to sort
                // out; a type unknown there waits one frame.
                task.Current = yielded;
                break;
        }
    }

    /// <summary>
    /// Moves a running task to its final state. A second call returns at once, so Ended is raised
    /// no more than once per task.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A frame task is game code: one that throws while stopping is logged and the others stop too.")]
    private void End(FrameTask task, FrameTaskState state)
    {
        if (!task.IsRunning && task.State != FrameTaskState.Stepping)
        {
            return;
        }

        Invariant.Check(state is FrameTaskState.Finished or FrameTaskState.Stopped, "a frame task ends finished or stopped");
        // Read before Current is cleared. Only a child whose Parent is this task is stopped with
        // it; a separately started task that was merely yielded runs on.
        var waitedOn = task.Current as FrameTask;
        task.State = state;
        task.Current = null;
        if (state == FrameTaskState.Stopped)
        {
            try
            {
                (task.Routine as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error($"Frame task on {task.Owner} failed while stopping: {ex}");
            }

            // An implicit child dies with its parent.
            if (waitedOn is not null && waitedOn.Parent == task)
            {
                Stop(waitedOn);
            }
        }

        if (_byOwner.TryGetValue(task.Owner, out var list))
        {
            list.Remove(task);
            if (list.Count == 0)
            {
                _byOwner.Remove(task.Owner);
            }
        }

        _endOfFrame.Remove(task);
        _physics.Remove(task);
        // Raised after the bookkeeping and before the parent resumes, so a handler that stops the
        // parent is respected by the check below.
        task.RaiseEnded();

        // A chain of nested iterators unwinds in the frame its innermost step ends: the parent that waits on
        // this child goes on now instead of a frame later, so each level of nesting costs no frame of its own.
        if (state == FrameTaskState.Finished && _resumingWaiting && task.Parent is { State: FrameTaskState.Waiting } parent
            && ReferenceEquals(parent.Current, task) && loop.FrameCount >= parent.ReadyFrame)
        {
            // A parent comes before its child in the list and has already been passed over in this
            // pass. With three nested iterators, the innermost ending in frame 20 lets both outer
            // ones go on in frame 20 instead of 21 and 22.
            Step(parent);
        }
    }
}
