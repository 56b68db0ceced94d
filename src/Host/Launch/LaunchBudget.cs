using Playhouse.Engine.Platform;

namespace Playhouse.Host.Launch;

/// <summary>
/// The launch's time budget: a one-shot timer whose expiry is handed to the main thread, and that counts for nothing
/// once the budget is stopped (an expiry already on its way when the hand-over stopped it included).
/// </summary>
internal sealed class LaunchBudget : IDisposable
{
    private Action? _expired;

    /// <summary>The running timer, if the budget was started.</summary>
    public OneShotTimer? Timer { get; private set; }

    /// <summary>True once stopped or disposed.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Starts the budget; <paramref name="expired"/> runs on the main thread when it runs out.</summary>
    public void Start(long milliseconds, Action expired)
    {
        ObjectDisposedException.ThrowIf(Stopped, this);
        if (Timer is not null)
        {
            throw new InvalidOperationException("The launch budget is already running.");
        }

        _expired = expired;
        Timer = new OneShotTimer(milliseconds);
        // The timer expires on a worker thread; what the expiry does belongs to the main thread.
        Timer.Elapsed += (_, _) => MainThread.Post(Expire);
        Timer.Start();
    }

    /// <summary>Stops the timer; a later expiry does nothing.</summary>
    public void Stop()
    {
        Stopped = true;
        Timer?.Stop();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stopped = true;
        Timer?.Dispose();
    }

    private void Expire()
    {
        if (!Stopped)
        {
            _expired?.Invoke();
        }
    }
}
