using System.Globalization;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Gamecode.MainPage;

/// <summary>Colours written as "#RRGGBB" in the page's data (catalogue, remote configuration).</summary>
public static class HexColour
{
    /// <summary>The opaque colour of a "#RRGGBB" (or "RRGGBB") text; false for anything else.</summary>
    public static bool TryParse(string? text, out Color colour)
    {
        colour = Color.White;
        var hex = (text ?? string.Empty).TrimStart('#');
        if (hex.Length != 6 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return false;
        }

        colour = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        return true;
    }
}
