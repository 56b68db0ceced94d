namespace Playhouse.Engine.Platform;

/// <summary>
/// A timer that expires once, <see cref="Interval"/> milliseconds after <see cref="Start"/>, and raises
/// <see cref="Elapsed"/> on a worker thread (under a fake time provider: on the thread that advances it).
/// Handlers that touch main-thread state hand their work over with <see cref="MainThread.Post"/>.
/// A stopped, restarted or disposed timer never raises for an earlier start.
/// </summary>
public sealed class OneShotTimer : IDisposable
{
    // System.Threading timers take at most 0xFFFFFFFE milliseconds.
    private const double MaxInterval = 4294967294;

    private readonly object gate = new();
    private readonly TimeProvider timeProvider;
    private ITimer? timer;
    private long generation;
    private double interval;
    private bool enabled;
    private bool disposed;

    /// <summary>Creates a stopped timer.</summary>
    /// <param name="intervalMilliseconds">Time from <see cref="Start"/> to expiry; 0 expires at once.</param>
    /// <param name="timeProvider">The time to follow; by default the engine clock's.</param>
    public OneShotTimer(double intervalMilliseconds, TimeProvider? timeProvider = null)
    {
        Interval = intervalMilliseconds;
        this.timeProvider = timeProvider ?? EngineClock.Current.Provider;
    }

    /// <summary>Raised once per start when the interval has passed, on a worker thread. Exceptions are logged.</summary>
    public event EventHandler? Elapsed;

    /// <summary>Milliseconds from <see cref="Start"/> to expiry. A change applies from the next start.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative, not a number, or longer than about 49 days.</exception>
    public double Interval
    {
        get
        {
            lock (gate)
            {
                return interval;
            }
        }

        set
        {
            if (!(value >= 0 && value <= MaxInterval))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value,
                    $"OneShotTimer interval must be from 0 to {MaxInterval} milliseconds.");
            }

            lock (gate)
            {
                interval = value;
            }
        }
    }

    /// <summary>True from <see cref="Start"/> until the timer expires, is stopped or is disposed.</summary>
    public bool Enabled
    {
        get
        {
            lock (gate)
            {
                return enabled;
            }
        }
    }

    /// <summary>Starts the countdown; a timer already counting starts over.</summary>
    /// <exception cref="ObjectDisposedException">The timer was disposed.</exception>
    public void Start()
    {
        long armed;
        ITimer? previous;
        TimeSpan due;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            armed = ++generation;
            enabled = true;
            previous = timer;
            timer = null;
            due = TimeSpan.FromMilliseconds(interval);
        }

        previous?.Dispose();

        // Created outside the lock: a provider may run the callback before CreateTimer returns.
        var created = timeProvider.CreateTimer(OnTimer, armed, due, Timeout.InfiniteTimeSpan);
        lock (gate)
        {
            if (generation == armed && !disposed && enabled)
            {
                timer = created;
                return;
            }
        }

        // Stopped, restarted or already expired meanwhile.
        created.Dispose();
    }

    /// <summary>Stops the countdown; the timer will not raise until started again.</summary>
    public void Stop()
    {
        ITimer? previous;
        lock (gate)
        {
            generation++;
            enabled = false;
            previous = timer;
            timer = null;
        }

        previous?.Dispose();
    }

    /// <summary>Stops the timer for good.</summary>
    public void Dispose()
    {
        ITimer? previous;
        lock (gate)
        {
            disposed = true;
            generation++;
            enabled = false;
            previous = timer;
            timer = null;
        }

        previous?.Dispose();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "An exception on the timer's worker thread would end the process.")]
    private void OnTimer(object? state)
    {
        ITimer? expired;
        lock (gate)
        {
            if (disposed || !enabled || (long)state! != generation)
            {
                return;
            }

            enabled = false;
            expired = timer;
            timer = null;
        }

        expired?.Dispose();
        try
        {
            Elapsed?.Invoke(this, EventArgs.Empty);
        }
        catch (Exception ex)
        {
            // An exception on a worker thread would end the process.
            Log.Error($"OneShotTimer: an Elapsed handler failed: {ex}");
        }
    }
}
