namespace Playhouse.Engine.Tweening;

/// <summary>A getter/setter pair driven from the value read at start to a fixed end value.</summary>
/// <typeparam name="T">The driven type.</typeparam>
internal sealed class TweenValue<T> : ITweenValue
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private readonly Func<T, T, float, T> _interpolate;
    private T _start;

    public TweenValue(Func<T> getter, Action<T> setter, T end, Func<T, T, float, T> interpolate)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _interpolate = interpolate;
        _start = end;
    }

    public void Begin() => _start = _getter();

    public void Apply(float eased) => _setter(_interpolate(_start, _end, eased));

    public void ApplyEnd() => _setter(_end);
}
