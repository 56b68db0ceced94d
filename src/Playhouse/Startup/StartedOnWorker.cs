namespace Playhouse.Startup;

/// <summary>
/// Something the start-up makes on a worker while the main thread goes on: <see cref="Value"/> waits for it where
/// it is needed, and disposing waits for it too, so it is disposed even when nobody asked for it.
/// </summary>
internal sealed class StartedOnWorker<T>(Func<T> make) : IDisposable
    where T : IDisposable
{
    private readonly Task<T> _making = Task.Run(make);

    /// <summary>The made value; waits until it is there, and rethrows what its making threw.</summary>
    public T Value => _making.GetAwaiter().GetResult();

    /// <inheritdoc />
    public void Dispose() => Value.Dispose();
}
