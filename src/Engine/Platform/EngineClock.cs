using Playhouse.Engine.Context;

namespace Playhouse.Engine.Platform;

/// <summary>
/// The engine's wall clock over an injectable <see cref="TimeProvider"/>. Every reading of the date or
/// time goes through <see cref="Current"/> (the clock of the current context), so tests can stand on a day boundary or a minute wrap
/// with a fake provider instead of waiting for one.
/// </summary>
public sealed class EngineClock
{
    /// <summary>Creates a clock over <paramref name="provider"/>.</summary>
    public EngineClock(TimeProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Provider = provider;
    }

    /// <summary>The clock of the current context (<see cref="EngineContext.Clock"/>); by default over <see cref="TimeProvider.System"/>. Any thread.</summary>
    public static EngineClock Current => EngineContext.Current.Clock;

    /// <summary>The time source; timers that must follow this clock are created from it.</summary>
    public TimeProvider Provider { get; }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long UnixTimeMilliseconds => Provider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The current time in UTC.</summary>
    public DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>The current time in the provider's local time zone.</summary>
    public DateTimeOffset LocalNow => Provider.GetLocalNow();

    /// <summary>
    /// Makes a clock over <paramref name="provider"/> the current context's until the returned scope is disposed,
    /// which puts the previous clock back.
    /// </summary>
    public static IDisposable Use(TimeProvider provider)
    {
        var context = EngineContext.Current;
        var previous = context.Clock;
        context.Clock = new EngineClock(provider);
        return new Restore(context, previous);
    }

    private sealed class Restore(EngineContext context, EngineClock previous) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                context.Clock = previous;
            }
        }
    }
}
