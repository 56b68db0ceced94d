namespace Playhouse.ContentTool.Bundling;

/// <summary>The byte-reversed form of a content file the resource manager reads: its name + ".txt", its bytes last to first.</summary>
internal static class ReversedForm
{
    public const string Suffix = ".txt";

    /// <summary>A reversed copy; the input is left as it is.</summary>
    public static byte[] Of(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = (byte[])data.Clone();
        Array.Reverse(copy);
        return copy;
    }
}
