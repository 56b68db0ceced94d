using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Network;

/// <summary>The web requests of one context that still need pumping; the loop drains them in its main-thread-posts phase.</summary>
internal sealed class WebRequestQueue : ILoopSystem
{
    private readonly object _gate = new();
    private readonly List<WebRequest> _active = [];

    public LoopPhase Phase => LoopPhase.MainThreadPosts;

    public int ActiveCount
    {
        get
        {
            lock (_gate)
            {
                return _active.Count;
            }
        }
    }

    public void Run(EngineLoop loop) => RunPending();

    public void RunPending()
    {
        WebRequest[] snapshot;
        lock (_gate)
        {
            if (_active.Count == 0)
            {
                return;
            }

            // A copy: completion handlers may send new requests while we walk.
            snapshot = [.. _active];
        }

        foreach (var request in snapshot)
        {
            if (request.Pump())
            {
                lock (_gate)
                {
                    _active.Remove(request);
                }
            }
        }
    }

    public void Register(WebRequest request)
    {
        lock (_gate)
        {
            _active.Add(request);
        }
    }
}
