/*
 * Holds calls by method name until the loop's time reaches their due time, when Run delivers them
 * through MessageDispatcher.
 */
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Loop;

/// <summary>Delayed calls of methods by name.</summary>
internal sealed class InvokeScheduler(EngineLoop loop)
{
    private readonly List<(Behaviour Target, string Method, double Due)> _pending = [];

    /// <summary>
    /// A negative delay counts as zero, and adding the same method twice queues two calls.
    /// </summary>
    public void Add(Behaviour target, string method, float delay) => _pending.Add((target, method, loop.Time + Math.Max(0f, delay)));

    public void Cancel(Behaviour target, string? method) =>
        _pending.RemoveAll(p => p.Target == target && (method is null || p.Method == method));

    public bool IsPending(Behaviour target, string? method) =>
        _pending.Exists(p => p.Target == target && (method is null || p.Method == method));

    public void Run()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = loop.Time;
        var due = _pending.FindAll(p => p.Due <= now);
        if (due.Count == 0)
        {
            return;
        }

        // Due entries leave the list before delivery, so a method that schedules itself again with
        // zero delay waits for the next Run.
        _pending.RemoveAll(p => p.Due <= now);
        foreach (var (target, method, _) in due.OrderBy(p => p.Due))
        {
            // A due call whose target is dead or inactive is dropped, not postponed.
            if (target.IsAlive && target.SceneObject.ActiveInHierarchy)
            {
                MessageDispatcher.Deliver(target, method, null);
            }
        }
    }
}
