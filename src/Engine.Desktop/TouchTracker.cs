using System.Numerics;
using Playhouse.Engine.Input;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Turns the platform's per-frame list of touch points (id and position) into pointer samples
/// with down, held and up phases: a new id was pressed, a vanished id was released where
/// it was last seen.
/// </summary>
internal sealed class TouchTracker
{
    private Dictionary<int, Vector2> down = [];
    private Dictionary<int, Vector2> current = [];

    public int ActiveCount => down.Count;

    public void Update(ReadOnlySpan<(int Id, Vector2 Position)> points, List<PointerSample> output)
    {
        current.Clear();
        foreach (var (id, position) in points)
        {
            if (!current.TryAdd(id, position))
            {
                continue; // the platform listed one finger twice
            }

            output.Add(PointerSample.Touch(id, position, down.ContainsKey(id) ? PointerPhase.Held : PointerPhase.Down));
        }

        foreach (var (id, position) in down)
        {
            if (!current.ContainsKey(id))
            {
                output.Add(PointerSample.Touch(id, position, PointerPhase.Up));
            }
        }

        (down, current) = (current, down);
    }
}
