namespace Playhouse.Engine.Platform;

/// <summary>
/// The engine's wall clock over an injectable <see cref="TimeProvider"/>. Every reading of the date or
/// time goes through <see cref="Current"/>, so tests can stand on a day boundary or a minute wrap
/// with a fake provider instead of waiting for one.
/// </summary>
public sealed class EngineClock
{
    private static EngineClock current = new(TimeProvider.System);

    /// <summary>Creates a clock over <paramref name="provider"/>.</summary>
    public EngineClock(TimeProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Provider = provider;
    }

    /// <summary>The clock everyone reads; by default over <see cref="TimeProvider.System"/>. Any thread.</summary>
    public static EngineClock Current
    {
        get => Volatile.Read(ref current);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref current, value);
        }
    }

    /// <summary>The time source; timers that must follow this clock are created from it.</summary>
    public TimeProvider Provider { get; }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long UnixTimeMilliseconds => Provider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The current time in UTC.</summary>
    public DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>The current time in the provider's local time zone.</summary>
    public DateTimeOffset LocalNow => Provider.GetLocalNow();

    /// <summary>
    /// Makes a clock over <paramref name="provider"/> current until the returned scope is disposed,
    /// which puts the previous clock back.
    /// </summary>
    public static IDisposable Use(TimeProvider provider)
    {
        var previous = Current;
        Current = new EngineClock(provider);
        return new Restore(previous);
    }

    private sealed class Restore(EngineClock previous) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                Current = previous;
            }
        }
    }
}
