/*
 * Builds a Material from the JSON document stored in a bundle entry. Read parses the bytes,
 * applies the shader, the colour and the blend factors, then walks the texture, float and colour
 * maps, with the helpers checking the shape of each value. Malformed content surfaces as
 * BundleFormatException, which ContentBundle catches while producing the asset and logs as a
 * failed load. A texture name that does not resolve is milder: it only warns, and the material is
 * still returned.
 */
using System.Text.Json;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Bundles;

/// <summary>Reads the JSON material document of a bundle; texture properties name texture or sprite assets of the same bundle.</summary>
internal static class MaterialReader
{
    public static Material Read(ReadOnlyMemory<byte> json, string name, Func<string, Texture2D?> resolveTexture, Action<string> warn)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, BundleIndex.ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException($"the material is not valid JSON (line {ex.LineNumber + 1}): {BundleIndex.FirstSentence(ex.Message)}");
        }

        // This try spans the whole walk because JSON strings are decoded only when GetString or a
        // property name is read, well after parsing has succeeded. The document is disposed on
        // leaving the using block, so the material may be given only extracted strings and
        // numbers, never a JsonElement.
        try
        {
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    throw new BundleFormatException("the material must be a JSON object");
                }

                var shader = Material.DefaultShader;
                if (root.TryGetProperty("shader", out var s))
                {
                    // An absent shader keeps the default, but an explicit null or a blank string
                    // is refused.
                    shader = s.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(s.GetString())
                        ? s.GetString()!
                        : throw new BundleFormatException("\"shader\" must be a shader name");
                }

                var material = new Material(shader) { Name = name };
                if (root.TryGetProperty("color", out var color))
                {
                    material.Color = ReadColor(color, "color");
                }

                if (root.TryGetProperty("srcBlend", out var src))
                {
                    material.SrcBlend = ReadBlend(src, "srcBlend");
                }

                if (root.TryGetProperty("dstBlend", out var dst))
                {
                    material.DstBlend = ReadBlend(dst, "dstBlend");
                }

                foreach (var (key, value) in Properties(root, "textures"))
                {
                    if (value.ValueKind == JsonValueKind.Null)
                    {
                        material.SetTexture(key, null);
                        continue;
                    }

                    if (value.ValueKind != JsonValueKind.String)
                    {
                        throw new BundleFormatException($"texture \"{key}\" must name an asset of the bundle");
                    }

                    // ContentBundle passes its own LoadAsset here, so this call may decode another
                    // entry of the bundle. If that entry failed to decode earlier, the result is
                    // null with no new log line, and the warning below is the only trace.
                    var texture = resolveTexture(value.GetString()!);
                    if (texture is null)
                    {
                        warn($"texture \"{key}\" names \"{value.GetString()}\", which is no texture of the bundle; the property stays empty");
                    }

                    material.SetTexture(key, texture);
                }

                foreach (var (key, value) in Properties(root, "floats"))
                {
                    material.SetFloat(key, value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new BundleFormatException($"float \"{key}\" must be a number"));
                }

                foreach (var (key, value) in Properties(root, "colors"))
                {
                    material.SetColor(key, ReadColor(value, key));
                }

                return material;
            }
        }
        catch (InvalidOperationException ex)
        {
            // GetString on text that is not valid UTF-8, or on a lone surrogate escape.
            throw new BundleFormatException($"the material holds text that cannot be read: {BundleIndex.FirstSentence(ex.Message)}");
        }
    }

    /// <summary>
    /// As an iterator it runs its checks when the foreach starts, not at the call. An absent map
    /// yields nothing, while a null one is refused.
    /// </summary>
    private static IEnumerable<(string Key, JsonElement Value)> Properties(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var obj))
        {
            yield break;
        }

        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"\"{key}\" must be an object of property names");
        }

        foreach (var p in obj.EnumerateObject())
        {
            yield return (p.Name, p.Value);
        }
    }

    private static Color ReadColor(JsonElement value, string key)
    {
        // GetArrayLength throws on anything but an array, so other kinds count as length 0 and
        // fail the test below before EnumerateArray is reached.
        var n = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
        if (n is not (3 or 4) || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw new BundleFormatException($"\"{key}\" must be [r, g, b] or [r, g, b, a] with numbers 0..1");
        }

        var c = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // Alpha defaults to opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        return new Color(c[0], c[1], c[2], n == 4 ? c[3] : 1f);
    }

    private static BlendFactor ReadBlend(JsonElement value, string key)
    {
        // Enum.TryParse also accepts digits and comma-separated lists. IsDefined rejects results
        // that match no member, and the int.TryParse test rejects text such as "1" even when a
        // member has that value.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse<BlendFactor>(value.GetString(), ignoreCase: true, out var factor)
            && Enum.IsDefined(factor) && !int.TryParse(value.GetString(), out _))
        {
            return factor;
        }

        // The names are listed with a lower-case first letter, which the case-insensitive parse
        // above accepts as written.
        throw new BundleFormatException($"\"{key}\" must be one of {string.Join(", ", Enum.GetNames<BlendFactor>().Select(n => $"\"{char.ToLowerInvariant(n[0])}{n[1..]}\""))}");
    }
}
