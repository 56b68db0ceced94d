using System.Collections;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Tasks;

/// <summary>
/// A running frame task: an iterator resumed by the loop when what it waits on is done.
/// Stopping it disposes the iterator, so its <c>finally</c> blocks run; a stopped task never resumes.
/// </summary>
public sealed class FrameTask
{
    internal FrameTask(Behaviour owner, IEnumerator routine, FrameTask? parent)
    {
        Owner = owner;
        Routine = routine;
        Parent = parent;
    }

    /// <summary>The behaviour the task runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the task finishes or is stopped.</summary>
    public bool IsRunning => State == FrameTaskState.Waiting || State == FrameTaskState.Stepping;

    /// <summary>True when stopped before it finished.</summary>
    public bool IsStopped => State == FrameTaskState.Stopped;

    /// <summary>The task this one waits on, if it waits on a task; follow it for the whole chain.</summary>
    public FrameTask? WaitingOn => Current as FrameTask;

    /// <summary>What the task waits on now (null for the next frame).</summary>
    public object? Current { get; internal set; }

    /// <summary>Raised once when the task ends, by finishing or by being stopped.</summary>
    public event Action<FrameTask>? Ended;

    internal IEnumerator Routine { get; }

    /// <summary>The task that started this one implicitly by yielding an iterator; stopping it stops this one too.</summary>
    internal FrameTask? Parent { get; }

    internal FrameTaskState State { get; set; } = FrameTaskState.Waiting;

    internal int ReadyFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal bool StopRequested { get; set; }

    internal void RaiseEnded() => Ended?.Invoke(this);

    /// <summary>The wait chain, outermost first, for diagnostics.</summary>
    public IEnumerable<FrameTask> WaitChain()
    {
        for (var t = this; t is not null; t = t.WaitingOn)
        {
            yield return t;
        }
    }
}
