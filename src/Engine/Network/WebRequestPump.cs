using Playhouse.Engine.Context;

namespace Playhouse.Engine.Network;

/// <summary>
/// Hands the work of running web requests to the main thread: status and headers, body chunks,
/// ends and completion events. The engine loop calls <see cref="RunPending"/> once per frame in
/// its main-thread-posts phase; tests call it in a loop. The requests belong to the current context;
/// their time-outs run on its clock.
/// </summary>
public static class WebRequestPump
{
    /// <summary>Requests that were sent and still need pumping (including ended ones whose worker is winding down).</summary>
    public static int ActiveCount => Queue.ActiveCount;

    private static WebRequestQueue Queue => EngineContext.Current.WebRequests;

    /// <summary>Delivers everything the transfer workers handed over since the last call. Main thread only.</summary>
    public static void RunPending() => Queue.RunPending();

    internal static void Register(WebRequest request) => Queue.Register(request);
}
