using System.Collections;

namespace Playhouse.Engine.Tasks;

/// <summary>Makes frame routines that return a value (<see cref="FrameRoutine{T}"/>) and their return values.</summary>
public static class FrameRoutine
{
    /// <summary>Wraps an iterator that ends with <see cref="Return{T}"/> into a routine whose result can be read.</summary>
    public static FrameRoutine<T> Of<T>(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new FrameRoutine<T>(routine);
    }

    /// <summary>The value a routine returns: yield it last.</summary>
    public static FrameReturn<T> Return<T>(T value) => new(value);
}
