using System.Globalization;

namespace Playhouse.ContentTool.Packaging;

/// <summary>A package's meta file (package name + ".txt"): lower-case md5 "|" size in bytes, no line feed.</summary>
internal sealed record PackageMeta(string Md5, long Size)
{
    public override string ToString() => Md5 + "|" + Size.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a meta text the way the app does (split at "|" into exactly two fields); null with a reason when it cannot.</summary>
    public static PackageMeta? Parse(string text, out string? problem)
    {
        var fields = text.Split('|');
        if (fields.Length != 2)
        {
            problem = "a meta file holds md5 \"|\" size; found " + (fields.Length - 1).ToString(CultureInfo.InvariantCulture) + " \"|\"";
            return null;
        }

        var md5 = fields[0].Trim();
        if (!FileDigest.IsMd5(md5))
        {
            problem = "\"" + md5 + "\" is not a lower-case md5";
            return null;
        }

        // The app keeps the expected size in a 32-bit integer.
        if (!int.TryParse(fields[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
        {
            problem = "\"" + fields[1].Trim() + "\" is not a size in bytes (a decimal number below 2 GiB)";
            return null;
        }

        problem = null;
        return new PackageMeta(md5, size);
    }
}
