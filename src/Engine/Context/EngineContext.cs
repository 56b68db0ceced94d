using System.Collections.Concurrent;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.World;

namespace Playhouse.Engine.Context;

/// <summary>
/// Everything the engine would otherwise keep process-wide, owned by one <see cref="EngineLoop"/>: the clock,
/// the random source, the screen, pointer input, tweens, web requests, audio, preferences, the log sinks, the
/// sorting layers, the content roots and a <see cref="ServiceContainer"/>. The static facades game code uses
/// (<c>Application</c>, <c>Screen</c>, <c>Time</c>, <c>X.Instance</c>) read and write <see cref="Current"/>.
/// </summary>
/// <remarks>
/// Which context is current follows the logical flow of control (an <see cref="AsyncLocal{T}"/>): the one a loop
/// runs in while it ticks, the one a host or a test has <see cref="Enter"/>ed, and otherwise the process's
/// <see cref="Default"/>. Work a flow starts (tasks, thread-pool items, timers, threads) carries its context
/// along, so a transfer finishing on a pool thread posts to the loop that started it. Two loops with two
/// contexts, on two threads, share nothing.
/// </remarks>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> Ambient = new();

    private readonly ConcurrentDictionary<object, object?> _locals = new(ReferenceEqualityComparer.Instance);
    private EngineClock _clock = new(TimeProvider.System);
    private RandomSource _random = new();

    /// <summary>Creates a context with the defaults a fresh process has.</summary>
    public EngineContext()
    {
        Application = new ApplicationState();
    }

    /// <summary>The context of flows that entered none: the executable's.</summary>
    public static EngineContext Default { get; } = new();

    /// <summary>The context of the calling flow: the one entered last, else <see cref="Default"/>. Any thread.</summary>
    public static EngineContext Current => Ambient.Value ?? Default;

    /// <summary>The loop that owns this context (the one made in it last), or null before one is made.</summary>
    public EngineLoop? Loop { get; internal set; }

    /// <summary>The services registered in this context.</summary>
    public ServiceContainer Services { get; } = new();

    /// <summary>The wall clock every date and time reading, time-out and timer of this context follows. Any thread.</summary>
    public EngineClock Clock
    {
        get => Volatile.Read(ref _clock);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref _clock, value);
        }
    }

    /// <summary>The source whatever this context picks at random draws from; seed it to make runs repeatable. Any thread.</summary>
    public RandomSource Random
    {
        get => Volatile.Read(ref _random);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref _random, value);
        }
    }

    /// <summary>The running tweens; the loop advances them in its tween phase.</summary>
    public TweenEngine Tweens { get; } = new();

    internal ApplicationState Application { get; }

    internal ScreenState Screen { get; } = new();

    internal MainThreadQueue MainThread { get; } = new();

    internal LogSinks Log { get; } = new();

    internal PreferencesHolder Preferences { get; } = new();

    internal WebRequestQueue WebRequests { get; } = new();

    internal AudioState Audio { get; } = new();

    internal SortingLayerTable SortingLayers { get; } = new();

    /// <summary>Pointer input of the loop, made on first use.</summary>
    internal Input.PointerState? Pointer { get; set; }

    /// <summary>
    /// Makes this context current for the calling flow until the returned scope is disposed, which puts the
    /// previous one back. Work started inside the scope keeps this context after it ends.
    /// </summary>
    public IDisposable Enter()
    {
        var previous = Ambient.Value;
        Ambient.Value = this;
        return new Scope(previous);
    }

    internal T GetLocal<T>(ContextLocal<T> key) =>
        (T)_locals.GetOrAdd(key, static k => ((ContextLocal<T>)k).Initial())!;

    internal void SetLocal<T>(ContextLocal<T> key, T value) => _locals[key] = value;

    private sealed class Scope(EngineContext? previous) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                Ambient.Value = previous;
            }
        }
    }
}
