using System.Collections;

namespace Playhouse.Engine.Tasks;

/// <summary>
/// A frame-task routine that returns a value. The routine runs like any other (yield waits, tasks, nested
/// iterators) and ends with <c>yield return FrameRoutine.Return(value)</c>; a frame task yields the routine and,
/// once resumed, reads <see cref="Result"/>. Stopping the task that runs it disposes the inner routine, so its
/// <c>finally</c> blocks run.
/// </summary>
/// <typeparam name="T">Type of the value the routine returns.</typeparam>
public sealed class FrameRoutine<T> : IEnumerator, IDisposable
{
    private readonly IEnumerator _routine;
    private T _result = default!;
    private bool _ended;

    internal FrameRoutine(IEnumerator routine) => _routine = routine;

    /// <summary>True once the routine returned its value.</summary>
    public bool HasResult { get; private set; }

    /// <summary>The value the routine returned.</summary>
    /// <exception cref="InvalidOperationException">The routine has not returned (yet): yield the routine before reading it.</exception>
    public T Result => HasResult
        ? _result
        : throw new InvalidOperationException("The frame routine has not returned a value: yield it from a frame task and read Result after it ends.");

    /// <inheritdoc/>
    public object? Current { get; private set; }

    /// <inheritdoc/>
    public bool MoveNext()
    {
        if (_ended)
        {
            return false;
        }

        if (!_routine.MoveNext())
        {
            End();
            throw new InvalidOperationException($"The frame routine {_routine.GetType().Name} ended without FrameRoutine.Return of a {typeof(T).Name}.");
        }

        switch (_routine.Current)
        {
            case FrameReturn<T> value:
                _result = value.Value;
                HasResult = true;
                End();
                return false;
            case IFrameReturn other:
                End();
                throw new InvalidOperationException($"The frame routine {_routine.GetType().Name} returned a {other.ValueType.Name} where a {typeof(T).Name} was expected.");
            default:
                Current = _routine.Current;
                return true;
        }
    }

    /// <summary>Not supported: a routine runs once.</summary>
    public void Reset() => throw new NotSupportedException("A frame routine runs once.");

    /// <summary>Disposes the inner routine, running its <c>finally</c> blocks.</summary>
    public void Dispose() => End();

    private void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        Current = null;
        (_routine as IDisposable)?.Dispose();
    }
}
