using Microsoft.Extensions.Hosting;

namespace Playhouse.ContentServer;

/// <summary>
/// A host lifetime that leaves the process alone. The default one takes Ctrl+C and SIGTERM for itself,
/// which would stop the server behind its owner's back and keep the process from ending.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
