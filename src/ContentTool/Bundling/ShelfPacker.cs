namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Packs rectangles into one image row by row ("shelves"), tallest first. Positions are in pixels from the image's
/// top left. Deterministic: the same sizes and names always give the same layout.
/// </summary>
internal static class ShelfPacker
{
    public readonly record struct Item(string Name, int Width, int Height);

    public readonly record struct Placement(string Name, int X, int Y, int Width, int Height);

    /// <summary>The layout and the image size, or null when the items do not fit in <paramref name="maxSize"/> squared.</summary>
    public static (List<Placement> Placements, int Width, int Height)? Pack(IReadOnlyList<Item> items, int padding, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0)
        {
            return null;
        }

        var ordered = items
            .OrderByDescending(i => i.Height)
            .ThenByDescending(i => i.Width)
            .ThenBy(i => i.Name, StringComparer.Ordinal)
            .ToList();
        var widest = ordered.Max(i => i.Width) + (2 * padding);
        var area = ordered.Sum(i => (long)(i.Width + padding) * (i.Height + padding));
        var width = 1;
        while (width < widest || (long)width * width < area)
        {
            width *= 2;
        }

        // Widen until the shelves fit in height; the last try uses the full allowed width.
        for (; ; width *= 2)
        {
            var tryWidth = Math.Min(width, maxSize);
            if (tryWidth < widest)
            {
                return null;
            }

            var layout = Layout(ordered, padding, tryWidth);
            if (layout.Height <= maxSize)
            {
                return layout;
            }

            if (tryWidth == maxSize)
            {
                return null;
            }
        }
    }

    private static (List<Placement> Placements, int Width, int Height) Layout(List<Item> items, int padding, int width)
    {
        var placements = new List<Placement>(items.Count);
        int x = padding, y = padding, shelf = 0, used = 0;
        foreach (var item in items)
        {
            if (x + item.Width + padding > width && x > padding)
            {
                y += shelf + padding;
                x = padding;
                shelf = 0;
            }

            placements.Add(new Placement(item.Name, x, y, item.Width, item.Height));
            x += item.Width + padding;
            used = Math.Max(used, x);
            shelf = Math.Max(shelf, item.Height);
        }

        return (placements, used, y + shelf + padding);
    }
}
