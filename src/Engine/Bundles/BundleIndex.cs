/*
 * Turns the bytes of bundle.json into checked BundleAssetInfo records, and such records back into
 * bytes. Parse checks the format number, then hands each item of "assets" to ParseAsset, which
 * reads the settings through the Required and Optional helpers; the first fault found ends the
 * parse with a BundleFormatException. Write checks no ranges or names itself, so BundleWriter
 * passes its output through Parse before it makes the archive. The two directions must agree on
 * key names, number order and the spelling from TypeName. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Bundles;

/// <summary>Reads and writes bundle.json, the index of a content bundle (format described in docs/content-format.md).</summary>
internal static class BundleIndex
{
    /// <summary>The newest index format this engine reads and the one it writes.</summary>
    public const int Format = 1;

    /// <summary>
    /// BundleManifest.Parse reads with these options too, so a change here alters what both
    /// documents accept. Write emits neither comments nor trailing commas; they are tolerated for
    /// hand-edited files.
    /// </summary>
    internal static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses and checks an index; throws <see cref="BundleFormatException"/> naming the record and key at fault.</summary>
    public static List<BundleAssetInfo> Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException($"bundle.json is not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {FirstSentence(ex.Message)}");
        }

        // BundleFormatException derives directly from Exception, so the ones thrown inside pass
        // the InvalidOperationException handler below with their message unchanged.
        try
        {
            // JsonElement values are views into the document and fail once it is disposed. The
            // records therefore have to hold copied strings and numbers, as ParseAsset makes them,
            // and no element may leave this block.
            using (document)
            {
                var root = document.RootElement;
                // TryGetProperty throws InvalidOperationException on anything but an object, which
                // the handler below would report as unreadable text, so the kind is checked first.
                if (root.ValueKind != JsonValueKind.Object)
                {
                    throw new BundleFormatException("bundle.json must hold a JSON object");
                }

                // TryGetInt32 throws on a non-number, hence the kind test before it; for a number
                // such as 1.5 it returns false and ends in the same message.
                if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version))
                {
                    throw new BundleFormatException("bundle.json has no \"format\" number");
                }

                // With Format at 1, only version 1 passes and 0 or 2 is refused. Raising Format
                // keeps the older versions readable, so the parsing below would then have to
                // handle each of them.
                if (version < 1 || version > Format)
                {
                    throw new BundleFormatException($"bundle.json has format {version}; this engine reads format 1 to {Format}");
                }

                if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                {
                    throw new BundleFormatException("bundle.json has no \"assets\" array");
                }

                var result = new List<BundleAssetInfo>();
                // Uniqueness is per name and type, ignoring case: a texture "Icon" and a sprite
                // "icon" may stand together, but two textures so named may not. The names of
                // sprites inside an atlas are not entered here.
                var seen = new HashSet<(string, BundleAssetType)>();
                var index = 0;
                foreach (var item in assets.EnumerateArray())
                {
                    var info = ParseAsset(item, index);
                    if (!seen.Add((info.Name.ToUpperInvariant(), info.Type)))
                    {
                        throw new BundleFormatException($"bundle.json asset #{index} \"{info.Name}\": another {TypeName(info.Type)} asset has the same name");
                    }

                    result.Add(info);
                    index++;
                }

                return result;
            }
        }
        catch (InvalidOperationException ex)
        {
            // GetString on text that is not valid UTF-8, or on a lone surrogate escape.
            throw new BundleFormatException($"bundle.json holds text that cannot be read: {FirstSentence(ex.Message)}");
        }
    }

    /// <summary>Writes an index in the current format.</summary>
    public static byte[] Write(IReadOnlyList<BundleAssetInfo> assets)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending text into the buffer.
        // Taking the array before that would give a cut-off document.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("assets");
            foreach (var a in assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", TypeName(a.Type));
                w.WriteString("entry", a.Entry);
                // From here on a null setting is left out rather than written as null. Parse reads
                // a missing key as null but rejects an explicit JSON null, so this is what lets an
                // unset value survive the round trip.
                if (a.Rect is { } rect)
                {
                    WriteNumbers(w, "rect", rect.X, rect.Y, rect.Width, rect.Height);
                }

                if (a.Pivot is { } pivot)
                {
                    WriteNumbers(w, "pivot", pivot.X, pivot.Y);
                }

                if (a.PixelsPerUnit is { } ppu)
                {
                    w.WriteNumber("pixelsPerUnit", ppu);
                }

                if (a.Border is { } border)
                {
                    WriteNumbers(w, "border", border.X, border.Y, border.Z, border.W);
                }

                if (a.Extrude is { } extrude)
                {
                    w.WriteNumber("extrude", extrude);
                }

                if (a.MeshType is { } mesh)
                {
                    // A value other than Tight is written as "fullRect", so a new enum member
                    // needs its own spelling here and in the choices ParseAsset offers. The wrap
                    // and filter modes below work the same way.
                    w.WriteString("meshType", mesh == SpriteMeshType.Tight ? "tight" : "fullRect");
                }

                if (a.WrapMode is { } wrap)
                {
                    w.WriteString("wrapMode", wrap == TextureWrapMode.Repeat ? "repeat" : "clamp");
                }

                if (a.FilterMode is { } filter)
                {
                    w.WriteString("filterMode", filter == FilterMode.Point ? "point" : "bilinear");
                }

                if (a.Readable is { } readable)
                {
                    w.WriteBoolean("readable", readable);
                }

                // The list is written for whatever type the record has, but ParseAsset reads it
                // back only for an atlas.
                if (a.Sprites is { } sprites)
                {
                    w.WriteStartArray("sprites");
                    foreach (var s in sprites)
                    {
                        w.WriteStartObject();
                        w.WriteString("name", s.Name);
                        WriteNumbers(w, "rect", s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height);
                        if (s.Pivot is { } sp)
                        {
                            WriteNumbers(w, "pivot", sp.X, sp.Y);
                        }

                        if (s.Border is { } sb)
                        {
                            WriteNumbers(w, "border", sb.X, sb.Y, sb.Z, sb.W);
                        }

                        w.WriteEndObject();
                    }

                    w.WriteEndArray();
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The index spelling of an asset type.</summary>
    public static string TypeName(BundleAssetType type)
    {
        // The spelling comes from the enum member's name with its first letter lowered, so Texture
        // becomes "texture". Renaming a member changes the file format, and TryParseType follows
        // along because it compares with this result.
        var name = type.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>Checks an archive entry path: relative, "/" separated, no "." or ".." segments.</summary>
    public static bool IsValidEntryPath(string? entry)
        => !string.IsNullOrEmpty(entry)
           && !entry.Contains('\\')
           && !entry.StartsWith('/')
           && !entry.Contains(':')
           && entry.Split('/').All(s => s.Length > 0 && s != "." && s != "..");

    internal static string FirstSentence(string message)
    {
        // System.Text.Json appends position details after the first sentence, and callers state
        // the position themselves: "Bad token. LineNumber: 3." becomes "Bad token". Without a ". "
        // inside, only the closing full stops are trimmed.
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }

    private static BundleAssetInfo ParseAsset(JsonElement item, int index)
    {
        // The prefix for error messages starts with the zero-based position and gains the name as
        // soon as that is known, so later faults can be found by either.
        var where = $"bundle.json asset #{index}";
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"{where} must be a JSON object");
        }

        var name = RequiredString(item, "name", where);
        where = $"{where} \"{name}\"";
        var typeText = RequiredString(item, "type", where);
        if (!TryParseType(typeText, out var type))
        {
            throw new BundleFormatException($"{where}: unknown type \"{typeText}\" (texture, sprite, atlas, audio, text, bytes, font, material, template, scene or manifest)");
        }

        var entry = RequiredString(item, "entry", where);
        // Only the form of the path is checked. Whether the archive holds that entry is not known
        // here; BundleWriter compares the two itself.
        if (!IsValidEntryPath(entry))
        {
            throw new BundleFormatException($"{where}: entry \"{entry}\" must be a relative path with \"/\" between folders and no \".\" or \"..\"");
        }

        // The optional settings are checked whatever the asset's type, so a text asset with a
        // malformed rect is refused too.
        var rect = OptionalRect(item, "rect", where);
        var pivot = OptionalNumbers(item, "pivot", 2, where) is { } p ? new Vector2(p[0], p[1]) : (Vector2?)null;
        var border = OptionalBorder(item, where);
        float? ppu = null;
        if (item.TryGetProperty("pixelsPerUnit", out var ppuElement))
        {
            // The negated comparison refuses zero, negatives and tiny numbers such as 1e-50 that
            // round to zero as a float. The finite test is for numbers such as 1e50, which
            // GetSingle returns as infinity.
            if (ppuElement.ValueKind != JsonValueKind.Number || !(ppuElement.GetSingle() > 0) || !float.IsFinite(ppuElement.GetSingle()))
            {
                throw new BundleFormatException($"{where}: \"pixelsPerUnit\" must be a number above 0");
            }

            ppu = ppuElement.GetSingle();
        }

        uint? extrude = null;
        if (item.TryGetProperty("extrude", out var extrudeElement))
        {
            // TryGetUInt32 returns false for -1 or 2.5, so the explicit limit need only stop large
            // values: 4096 passes, 4097 does not. An explicit 0 is kept and differs from null,
            // which means the key was absent.
            if (extrudeElement.ValueKind != JsonValueKind.Number || !extrudeElement.TryGetUInt32(out var e) || e > 4096)
            {
                throw new BundleFormatException($"{where}: \"extrude\" must be a whole number from 0 to 4096");
            }

            extrude = e;
        }

        var meshType = OptionalChoice(item, "meshType", where, ("fullRect", SpriteMeshType.FullRect), ("tight", SpriteMeshType.Tight));
        var wrap = OptionalChoice(item, "wrapMode", where, ("clamp", TextureWrapMode.Clamp), ("repeat", TextureWrapMode.Repeat));
        var filter = OptionalChoice(item, "filterMode", where, ("point", FilterMode.Point), ("bilinear", FilterMode.Bilinear));
        bool? readable = null;
        if (item.TryGetProperty("readable", out var readableElement))
        {
            if (readableElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw new BundleFormatException($"{where}: \"readable\" must be true or false");
            }

            readable = readableElement.GetBoolean();
        }

        List<BundleSpriteInfo>? sprites = null;
        if (type == BundleAssetType.Atlas)
        {
            if (!item.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            {
                throw new BundleFormatException($"{where}: an atlas needs a non-empty \"sprites\" array");
            }

            sprites = [];
            // The set is made anew for each atlas, so two atlases may use the same sprite names;
            // within one, "Coin" and "coin" clash.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var i = 0;
            foreach (var s in list.EnumerateArray())
            {
                var spriteWhere = $"{where} sprite #{i}";
                if (s.ValueKind != JsonValueKind.Object)
                {
                    throw new BundleFormatException($"{spriteWhere} must be a JSON object");
                }

                var spriteName = RequiredString(s, "name", spriteWhere);
                if (!names.Add(spriteName))
                {
                    throw new BundleFormatException($"{spriteWhere}: the atlas already has a sprite \"{spriteName}\"");
                }

                spriteWhere = $"{where} sprite \"{spriteName}\"";
                // A missing rect gives null and is refused here, while a malformed one has already
                // thrown its own message inside OptionalRect.
                var spriteRect = OptionalRect(s, "rect", spriteWhere) ?? throw new BundleFormatException($"{spriteWhere} has no \"rect\"");
                var sp = OptionalNumbers(s, "pivot", 2, spriteWhere);
                sprites.Add(new BundleSpriteInfo
                {
                    Name = spriteName,
                    Rect = spriteRect,
                    Pivot = sp is null ? null : new Vector2(sp[0], sp[1]),
                    Border = OptionalBorder(s, spriteWhere),
                });
                i++;
            }
        }

        return new BundleAssetInfo
        {
            Name = name,
            Type = type,
            Entry = entry,
            Rect = rect,
            Pivot = pivot,
            PixelsPerUnit = ppu,
            Border = border,
            Extrude = extrude,
            MeshType = meshType,
            WrapMode = wrap,
            FilterMode = filter,
            Readable = readable,
            Sprites = sprites,
        };
    }

    private static bool TryParseType(string text, out BundleAssetType type)
    {
        // Comparing with the spelled names means that "SPRITE" is accepted but a numeric text such
        // as "1" is not, which Enum.TryParse would take as a member's value.
        foreach (var t in Enum.GetValues<BundleAssetType>())
        {
            if (string.Equals(TypeName(t), text, StringComparison.OrdinalIgnoreCase))
            {
                type = t;
                return true;
            }
        }

        // The default value is Texture, a real type, so a caller must go by the returned flag and
        // not by the out value.
        type = default;
        return false;
    }

    private static string RequiredString(JsonElement item, string key, string where)
    {
        // Text of nothing but white space counts as missing, yet accepted text is returned
        // untrimmed. GetString can throw InvalidOperationException on undecodable text, which
        // Parse turns into a format error.
        if (!item.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new BundleFormatException($"{where} has no \"{key}\" text");
        }

        return value.GetString()!;
    }

    private static float[]? OptionalNumbers(JsonElement item, string key, int count, string where)
    {
        // Null means only that the key is absent; a present key with the wrong shape throws.
        // Callers rely on this to tell unset from invalid.
        if (!item.TryGetProperty(key, out var value))
        {
            return null;
        }

        // The kind is tested before the length because GetArrayLength throws on a non-array. Only
        // count and finiteness are checked, so range rules belong to the callers; a pivot has
        // none, and [-0.5, 2] is accepted.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count
            || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())))
        {
            var shape = count switch { 2 => "[x, y]", 4 when key == "rect" => "[x, y, width, height]", _ => "[left, bottom, right, top]" };
            throw new BundleFormatException($"{where}: \"{key}\" must be {shape} with {count.ToString(CultureInfo.InvariantCulture)} numbers");
        }

        return [.. value.EnumerateArray().Select(v => v.GetSingle())];
    }

    private static Rect? OptionalRect(JsonElement item, string key, string where)
    {
        if (OptionalNumbers(item, key, 4, where) is not { } r)
        {
            return null;
        }

        // [0, 0, 16, 16] passes and [0, 0, 16, 0] is refused. There is no upper limit, as the
        // image's size is not known while the index is read.
        if (r[0] < 0 || r[1] < 0 || !(r[2] > 0) || !(r[3] > 0))
        {
            throw new BundleFormatException($"{where}: \"{key}\" needs x and y of 0 or more and a width and height above 0");
        }

        return new Rect(r[0], r[1], r[2], r[3]);
    }

    private static Vector4? OptionalBorder(JsonElement item, string where)
    {
        if (OptionalNumbers(item, "border", 4, where) is not { } b)
        {
            return null;
        }

        if (b.Any(v => v < 0))
        {
            throw new BundleFormatException($"{where}: \"border\" values must be 0 or more");
        }

        // The order is left, bottom, right, top in X, Y, Z, W, the same order in which Write puts
        // them out.
        return new Vector4(b[0], b[1], b[2], b[3]);
    }

    private static T? OptionalChoice<T>(JsonElement item, string key, string where, params (string Text, T Value)[] choices)
        where T : struct
    {
        if (!item.TryGetProperty(key, out var value))
        {
            return null;
        }

        // A value that is not a string becomes null, matches no choice and so reaches the error
        // below, which lists the allowed spellings.
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        foreach (var (t, v) in choices)
        {
            if (string.Equals(t, text, StringComparison.OrdinalIgnoreCase))
            {
                return v;
            }
        }

        throw new BundleFormatException($"{where}: \"{key}\" must be one of {string.Join(", ", choices.Select(c => $"\"{c.Text}\""))}");
    }

    private static void WriteNumbers(Utf8JsonWriter w, string key, params float[] values)
    {
        // The values land in the array in argument order, and the Optional readers pick them out
        // by position, so a caller must keep to the order those expect.
        w.WriteStartArray(key);
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }
}
