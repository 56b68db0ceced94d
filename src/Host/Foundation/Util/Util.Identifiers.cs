public static partial class Util
{
    /// <summary>The text after the last "_" of <paramref name="uid"/> ("player_12_7" gives "7"); the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var last = uid.LastIndexOf('_');
        return last < 0 ? uid : uid[(last + 1)..];
    }

    /// <summary>A new random GUID as 36 characters: 32 lower-case hex digits in groups of 8-4-4-4-12 joined by "-". Any thread.</summary>
    public static string GUID() => Guid.NewGuid().ToString("D");
}
