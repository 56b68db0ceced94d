namespace Playhouse.Engine.Tasks;

/// <summary>The value a <see cref="FrameRoutine{T}"/> returns; made by <see cref="FrameRoutine.Return{T}"/> and yielded last.</summary>
/// <typeparam name="T">Type of the value.</typeparam>
/// <param name="Value">The value returned.</param>
public sealed record FrameReturn<T>(T Value) : IFrameReturn
{
    /// <inheritdoc/>
    public Type ValueType => typeof(T);
}
