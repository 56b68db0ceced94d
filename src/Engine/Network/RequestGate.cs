namespace Playhouse.Engine.Network;

/// <summary>
/// Something the requests of a context wait for, on their workers, before they connect: a local server that is
/// still starting when the first frame sends the run's first requests. Registered as a service of the context;
/// while it is registered, a request's transfer begins once <see cref="Opened"/> has ended (however it ended), and
/// the main thread never waits for it. The request's time-out runs from its sending, as always.
/// </summary>
public sealed class RequestGate(Task opened)
{
    /// <summary>Ends when requests may connect.</summary>
    public Task Opened { get; } = opened ?? throw new ArgumentNullException(nameof(opened));
}
