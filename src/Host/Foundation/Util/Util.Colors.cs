using System.Globalization;
using Playhouse.Engine.Mathematics;

public static partial class Util
{
    /// <summary>
    /// A colour from "r,g,b" with components in 0..1 as given, alpha 1. Parts are read with the current culture's number
    /// format; a part that is missing or does not parse gives 0 ("1,0.5" is (1, 0.5, 0, 1), "" is black).
    /// </summary>
    public static Color FormatColor(string str)
    {
        var parts = (str ?? "").Split(',');
        return new Color(Part(parts, 0), Part(parts, 1), Part(parts, 2), 1f);

        static float Part(string[] parts, int index) =>
            index < parts.Length && float.TryParse(parts[index], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value)
                ? value
                : 0f;
    }
}
