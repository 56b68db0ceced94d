using System.Numerics;
using Playhouse.Engine.Input;

namespace Playhouse.Engine.UI;

/// <summary>
/// Where the focus goes on a key, among controls known by the middles of their rectangles in screen pixels
/// (origin bottom left). Tab and Shift+Tab walk reading order — rows from the top, left to right in a row,
/// wrapping at the ends; an arrow goes to the control that lies most nearly in its direction and nearest,
/// and stays put when there is none that way.
/// </summary>
public static class FocusOrder
{
    /// <summary>Middles closer than this vertically share a row in reading order.</summary>
    public const float RowHeight = 24f;

    private const float AcrossWeight = 3f;

    /// <summary>
    /// The index the focus moves to from <paramref name="current"/> (-1: nothing focused yet, which any move
    /// answers with the first control in reading order), or -1 when there are no controls.
    /// </summary>
    public static int Move(IReadOnlyList<Vector2> middles, int current, Key key)
    {
        ArgumentNullException.ThrowIfNull(middles);
        if (middles.Count == 0)
        {
            return -1;
        }

        var order = ReadingOrder(middles);
        if (current < 0 || current >= middles.Count)
        {
            return order[0];
        }

        var at = Array.IndexOf(order, current);
        return key switch
        {
            Key.Tab => order[(at + 1) % order.Length],
            Key.ShiftTab => order[(at - 1 + order.Length) % order.Length],
            Key.Up => Nearest(middles, current, Vector2.UnitY),
            Key.Down => Nearest(middles, current, -Vector2.UnitY),
            Key.Left => Nearest(middles, current, -Vector2.UnitX),
            Key.Right => Nearest(middles, current, Vector2.UnitX),
            _ => current,
        };
    }

    /// <summary>The indices of <paramref name="middles"/> in reading order.</summary>
    public static int[] ReadingOrder(IReadOnlyList<Vector2> middles)
    {
        ArgumentNullException.ThrowIfNull(middles);
        var order = Enumerable.Range(0, middles.Count).ToArray();

        // Rows are bands of fixed height so the order stays a total order while things bob a little.
        Array.Sort(order, (a, b) =>
        {
            var rowA = MathF.Floor(-middles[a].Y / RowHeight);
            var rowB = MathF.Floor(-middles[b].Y / RowHeight);
            return rowA != rowB ? rowA.CompareTo(rowB) : middles[a].X != middles[b].X ? middles[a].X.CompareTo(middles[b].X) : a.CompareTo(b);
        });
        return order;
    }

    private static int Nearest(IReadOnlyList<Vector2> middles, int current, Vector2 direction)
    {
        var best = current;
        var bestScore = 0f;
        for (var i = 0; i < middles.Count; i++)
        {
            var offset = middles[i] - middles[current];
            var along = Vector2.Dot(offset, direction);
            if (i == current || along <= 0f)
            {
                continue;
            }

            // Straight ahead and near beats off to the side or far away; a step to the side counts three times a step
            // ahead, so the button beside wins over a nearer one above it.
            var across = (offset - (along * direction)).Length() * AcrossWeight;
            var score = along / ((along * along) + (across * across));
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }
}
