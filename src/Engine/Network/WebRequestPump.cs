namespace Playhouse.Engine.Network;

/// <summary>
/// Hands the work of running web requests to the main thread: status and headers, body chunks,
/// ends and completion events. The engine loop calls <see cref="RunPending"/> once per frame in
/// its main-thread-posts phase; tests call it in a loop.
/// </summary>
public static class WebRequestPump
{
    private static readonly object Gate = new();
    private static readonly List<WebRequest> Active = [];

    /// <summary>
    /// The clock that request time-outs run on; the system clock unless the engine (or a test)
    /// installs another. Read when a request is sent.
    /// </summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Requests that were sent and still need pumping (including ended ones whose worker is winding down).</summary>
    public static int ActiveCount
    {
        get
        {
            lock (Gate)
            {
                return Active.Count;
            }
        }
    }

    /// <summary>Delivers everything the transfer workers handed over since the last call. Main thread only.</summary>
    public static void RunPending()
    {
        WebRequest[] snapshot;
        lock (Gate)
        {
            if (Active.Count == 0)
            {
                return;
            }

            // A copy: completion handlers may send new requests while we walk.
            snapshot = [.. Active];
        }

        foreach (var request in snapshot)
        {
            if (request.Pump())
            {
                lock (Gate)
                {
                    Active.Remove(request);
                }
            }
        }
    }

    internal static void Register(WebRequest request)
    {
        lock (Gate)
        {
            Active.Add(request);
        }
    }
}
