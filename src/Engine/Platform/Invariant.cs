using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Playhouse.Engine.Platform;

/// <summary>
/// Checks of what must always hold in a state machine or a counter (a slot count never below zero, a task ending
/// into an end state). They run in debug builds, where a broken one throws at the place it broke; release builds
/// leave the calls out.
/// </summary>
public static class Invariant
{
    /// <summary>Throws <see cref="InvalidOperationException"/> naming <paramref name="what"/> when <paramref name="condition"/> is false (debug builds only).</summary>
    /// <param name="condition">What must hold.</param>
    /// <param name="what">The rule, as a developer reading the exception wants it said.</param>
    [Conditional("DEBUG")]
    public static void Check([DoesNotReturnIf(false)] bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("Invariant broken: " + what);
        }
    }
}
