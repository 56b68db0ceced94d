namespace Playhouse.Engine.Context;

/// <summary>
/// A value that each <see cref="EngineContext"/> holds on its own, the way a thread-local value is held per
/// thread: a static <c>readonly</c> field of this type gives every context (every loop, every test) its own
/// value. Reads and writes go to <see cref="EngineContext.Current"/>.
/// </summary>
/// <typeparam name="T">The type of the value.</typeparam>
public sealed class ContextLocal<T>
{
    private readonly Func<T>? _initial;

    /// <summary>A value that starts as <c>default</c> in every context.</summary>
    public ContextLocal()
    {
    }

    /// <summary>A value that starts as <paramref name="initial"/>'s answer in every context, asked on first use.</summary>
    public ContextLocal(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _initial = initial;
    }

    /// <summary>The value in the current context.</summary>
    public T Value
    {
        get => EngineContext.Current.GetLocal(this);
        set => EngineContext.Current.SetLocal(this, value);
    }

    internal T Initial() => _initial is null ? default! : _initial();
}
