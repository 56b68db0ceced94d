namespace Playhouse.Engine.Desktop;

/// <summary>
/// Places rectangles on a texture in shelves (rows as tall as their tallest), the tallest first, with a gap around
/// each. The texture's sides are powers of two, sized from the rectangles' real area and grown until everything fits.
/// </summary>
internal static class ShelfPacker
{
    /// <summary>
    /// Packs rectangles of the given sizes, each with <paramref name="padding"/> empty pixels on every side. Returns
    /// the texture size and each rectangle's top-left corner (inside its padding), or null when they do not fit in a
    /// square of <paramref name="maxSide"/>.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] Positions)? Pack(ReadOnlySpan<(int Width, int Height)> sizes, int padding, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        var order = new int[sizes.Length];
        long area = 0;
        var widest = 1;
        for (var i = 0; i < sizes.Length; i++)
        {
            order[i] = i;
            var (w, h) = Padded(sizes[i], padding);
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }

        var heights = new int[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            heights[i] = sizes[i].Height;
        }

        // Tallest first keeps each shelf's wasted space small; equal heights keep their order so packing is stable.
        Array.Sort(order, (a, b) => heights[b] != heights[a] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        var width = NextPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var height = NextPowerOfTwo((int)Math.Min(int.MaxValue, Math.Max(1, (area + width - 1) / width)));
        var positions = new (int X, int Y)[sizes.Length];
        while (width <= maxSide && height <= maxSide)
        {
            if (TryPlace(sizes, order, padding, width, height, positions))
            {
                return (width, height, positions);
            }

            // Grow the shorter side, so the texture stays near square.
            if (height < width)
            {
                height *= 2;
            }
            else
            {
                width *= 2;
            }
        }

        return null;
    }

    private static bool TryPlace(ReadOnlySpan<(int Width, int Height)> sizes, int[] order, int padding, int width, int height, (int X, int Y)[] positions)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = Padded(sizes[i], padding);
            if (w > width)
            {
                return false;
            }

            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }

            if (y + h > height)
            {
                return false;
            }

            positions[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }

        return true;
    }

    private static (int Width, int Height) Padded((int Width, int Height) size, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size.Width);
        ArgumentOutOfRangeException.ThrowIfNegative(size.Height);
        return (size.Width + (2 * padding), size.Height + (2 * padding));
    }

    private static int NextPowerOfTwo(int value)
    {
        var result = 1;
        while (result < value && result < (1 << 30))
        {
            result <<= 1;
        }

        return result;
    }
}
