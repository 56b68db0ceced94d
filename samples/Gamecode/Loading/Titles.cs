namespace Playhouse.Gamecode.Loading;

/// <summary>A readable title for a sub-app name when no catalogue entry gives one ("balloons" → "Balloons").</summary>
public static class Titles
{
    /// <summary>The name with its first letter in capitals and "_" or "-" as spaces.</summary>
    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return name;
        }

        var spaced = name.Replace('_', ' ').Replace('-', ' ');
        return char.ToUpperInvariant(spaced[0]) + spaced[1..];
    }
}
