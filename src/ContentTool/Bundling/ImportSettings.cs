/*
 * Checks raw import settings and builds the index record from them, with no state kept between
 * calls. Apply passes each given value to Rectangle, Border, Pivot or Choice, which returns the
 * converted value, or null after adding a problem to the caller's list. It then adds a problem for
 * each setting the asset's type does not take. Nothing here throws for a bad setting, so a record
 * comes back even then, and the caller must look at the problem list before using it.
 */
using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Mathematics;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Checks the import settings of bundles.json and turns them into index records. Each problem names the
/// bundles.json key at fault; a setting that does not apply to the asset's type is an error, so a typo in a
/// type does not silently drop the settings.
/// </summary>
internal static class ImportSettings
{
    /// <summary>The index record for <paramref name="type"/> with the settings of <paramref name="s"/>; problems are added for bad ones.</summary>
    public static BundleAssetInfo Apply(string name, BundleAssetType type, string entry, ImportSettingsEntry s, float[]? rect, float[]? border, string where, List<string> problems)
    {
        // These three flags decide twice: which given settings are reported as misplaced, and
        // which reach the record at the end. A new setting needs both places.
        var isSprite = type == BundleAssetType.Sprite;
        var cuts = type is BundleAssetType.Sprite or BundleAssetType.Atlas;
        var image = AssetKinds.IsImage(type);
        void NotFor(string key, string applies) =>
            problems.Add($"{where}: \"{key}\" applies to {applies} assets only; this one is a {AssetKinds.TypeName(type)}");

        // The shape is checked before the type, so a three-number rect on a texture reports both
        // mistakes in one run.
        Rect? r = null;
        if (rect is not null)
        {
            r = Rectangle(rect, where + ": \"rect\"", problems);
            if (!isSprite)
            {
                NotFor("rect", "sprite");
            }
        }

        Vector4? b = null;
        if (border is not null)
        {
            b = Border(border, where + ": \"border\"", problems);
            if (!isSprite)
            {
                NotFor("border", "sprite");
            }
        }

        var pivot = s.Pivot is null ? (Vector2?)null : Pivot(s.Pivot, where + ": \"pivot\"", problems);
        // Written as a negation so that NaN, for which every comparison is false, is refused along
        // with 0 and negatives.
        if (s.PixelsPerUnit is { } ppu && !(ppu > 0))
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: \"pixelsPerUnit\" is {ppu}; it must be above 0"));
        }

        if (s.Extrude is { } extrude && extrude is < 0 or > 4096)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: \"extrude\" is {extrude}; it must be 0 to 4096"));
        }

        // An absent word gives null without a problem, which leaves the field unset in the record.
        var mesh = Choice(s.MeshType, "meshType", where, problems, ("fullRect", SpriteMeshType.FullRect), ("tight", SpriteMeshType.Tight));
        var wrap = Choice(s.WrapMode, "wrapMode", where, problems, ("clamp", TextureWrapMode.Clamp), ("repeat", TextureWrapMode.Repeat));
        var filter = Choice(s.FilterMode, "filterMode", where, problems, ("point", FilterMode.Point), ("bilinear", FilterMode.Bilinear));
        // Looks at the raw settings, not the parsed results: a misspelt meshType on a texture
        // parses to null but was still given, so it is reported here as well.
        foreach (var (key, given) in new (string, bool)[] { ("pivot", s.Pivot is not null), ("pixelsPerUnit", s.PixelsPerUnit is not null), ("extrude", s.Extrude is not null), ("meshType", s.MeshType is not null) })
        {
            if (given && !cuts)
            {
                NotFor(key, "sprite and atlas");
            }
        }

        foreach (var (key, given) in new (string, bool)[] { ("wrapMode", s.WrapMode is not null), ("filterMode", s.FilterMode is not null), ("readable", s.Readable is not null) })
        {
            if (given && !image)
            {
                NotFor(key, "texture, sprite and atlas");
            }
        }

        // Settings the type does not take are left null. Extrude repeats its range test because a
        // negative int would not survive the cast to uint: -1 would become 4294967295.
        return new BundleAssetInfo
        {
            Name = name,
            Type = type,
            Entry = entry,
            Rect = isSprite ? r : null,
            Border = isSprite ? b : null,
            Pivot = cuts ? pivot : null,
            PixelsPerUnit = cuts ? s.PixelsPerUnit : null,
            Extrude = cuts && s.Extrude is >= 0 and <= 4096 ? (uint)s.Extrude.Value : null,
            MeshType = cuts ? mesh : null,
            WrapMode = image ? wrap : null,
            FilterMode = image ? filter : null,
            Readable = image ? s.Readable : null,
        };
    }

    /// <summary>[x, y, width, height]: x and y 0 or more, width and height above 0.</summary>
    public static Rect? Rectangle(float[] values, string where, List<string> problems)
    {
        // The count comes first because the tests below index all four values.
        if (values.Length != 4)
        {
            problems.Add(where + " must be [x, y, width, height]: 4 numbers");
            return null;
        }

        // x and y may be 0, but a zero width or height is refused: [0, 0, 16, 0] fails.
        if (values[0] < 0 || values[1] < 0 || !(values[2] > 0) || !(values[3] > 0))
        {
            problems.Add(where + " needs x and y of 0 or more and a width and height above 0");
            return null;
        }

        return new Rect(values[0], values[1], values[2], values[3]);
    }

    /// <summary>[left, bottom, right, top], each 0 or more.</summary>
    public static Vector4? Border(float[] values, string where, List<string> problems)
    {
        // One message covers a wrong count and a negative number; four zeros pass.
        if (values.Length != 4 || values.Any(v => v < 0))
        {
            problems.Add(where + " must be [left, bottom, right, top]: 4 numbers, each 0 or more");
            return null;
        }

        return new Vector4(values[0], values[1], values[2], values[3]);
    }

    /// <summary>
    /// Only the count is checked, so a pivot beyond the image's edges, such as [0.5, -0.25], is
    /// kept as given.
    /// </summary>
    public static Vector2? Pivot(float[] values, string where, List<string> problems)
    {
        if (values.Length != 2)
        {
            problems.Add(where + " must be [x, y]: 2 numbers, [0, 0] the bottom left and [1, 1] the top right");
            return null;
        }

        return new Vector2(values[0], values[1]);
    }

    /// <summary>
    /// Matches a word against the allowed ones, letter case aside, so "FullRect" finds "fullRect".
    /// An unknown word adds a problem listing the choices in the order passed.
    /// </summary>
    private static T? Choice<T>(string? text, string key, string where, List<string> problems, params (string Text, T Value)[] choices)
        where T : struct
    {
        if (text is null)
        {
            return null;
        }

        foreach (var (t, v) in choices)
        {
            if (string.Equals(t, text, StringComparison.OrdinalIgnoreCase))
            {
                return v;
            }
        }

        problems.Add($"{where}: \"{key}\" is \"{text}\"; it must be one of {string.Join(", ", choices.Select(c => "\"" + c.Text + "\""))}");
        return null;
    }
}
