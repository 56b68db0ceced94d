namespace Playhouse.TestKit;

/// <summary>Keeps the requests of one path waiting, after some bytes of their body, until released.</summary>
public sealed class TestHold
{
    internal TestHold(int atByte) => AtByte = atByte;

    /// <summary>Bytes of the body sent before the request waits.</summary>
    public int AtByte { get; }

    /// <summary>True once a request has reached the hold.</summary>
    public bool IsReached => ReachedSource.Task.IsCompleted;

    /// <summary>Completes when a request reaches the hold.</summary>
    public Task Reached => ReachedSource.Task;

    internal TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal TaskCompletionSource ReachedSource { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets every held request (and every later one) go on.</summary>
    public void Release() => Gate.TrySetResult();
}
