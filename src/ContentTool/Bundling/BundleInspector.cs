/*
 * Loads a bundle file through the engine and renders what the engine found in it, as a text table
 * or as JSON. Both entry points go through Open, which reads the file once, loads the bundle from
 * those bytes, hands path, bytes and bundle to Format or FormatJson, and unloads the bundle when
 * the formatter returns or throws. The formatters take asset data from the loaded bundle but entry
 * sizes from EntrySizes, which reads the same bytes as a zip archive. No state is kept between
 * calls.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Playhouse.ContentTool.Source;
using Playhouse.Engine.Bundles;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Describes a bundle file as the engine reads it: each asset's name, type, entry, size and the import settings
/// it sets, each atlas sprite, and for a manifest bundle every bundle's dependencies.
/// </summary>
internal static class BundleInspector
{
    /// <exception cref="ContentSourceException">The file is missing, unreadable or no content bundle.</exception>
    public static string Describe(string path) => Open(path, Format);

    /// <summary>The same as JSON for tools: file, size, assets (with settings and sprites), and a manifest's bundles.</summary>
    /// <exception cref="ContentSourceException">The file is missing, unreadable or no content bundle.</exception>
    public static string DescribeJson(string path) => Open(path, FormatJson);

    /// <summary>
    /// Turns an unreadable file, or bytes the engine does not accept, into a ContentSourceException
    /// that starts with the full path. The formatter must return finished text, since the bundle is
    /// already unloaded when the caller gets the result.
    /// </summary>
    private static string Open(string path, Func<string, byte[], ContentBundle, string> format)
    {
        var full = Path.GetFullPath(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentSourceException(full + ": cannot be read: " + (ex is FileNotFoundException or DirectoryNotFoundException ? "not found" : ex.Message));
        }

        // Opened under a name of its own, so a bundle of the same name loaded elsewhere in the process is no obstacle.
        var bundle = EngineChecks.Capture(() => ContentBundle.LoadFromMemory(bytes, "inspect " + Guid.NewGuid().ToString("N") + " " + full), out var reason)
            ?? throw new ContentSourceException(full + ": not a content bundle: " + reason);
        // The finally block unloads the bundle and what was loaded from it even when a formatter
        // throws, so a failed inspection does not leave it loaded in the process.
        try
        {
            return format(full, bytes, bundle);
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: true);
        }
    }

    /// <summary>
    /// Maps each zip entry's full name to its uncompressed length, so the sizes may add up to more
    /// than the file's own. Names are case-sensitive, and of two entries with the same name the
    /// later one counts.
    /// </summary>
    private static Dictionary<string, long> EntrySizes(byte[] bytes)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            sizes[entry.FullName] = entry.Length;
        }

        return sizes;
    }

    /// <summary>
    /// Settings that are not set get no key, so a reader must take a missing key as unset;
    /// "settings" itself is written for each asset, as an empty object if nothing is set.
    /// </summary>
    private static string FormatJson(string path, byte[] bytes, ContentBundle bundle)
    {
        var sizes = EntrySizes(bytes);
        using var buffer = new MemoryStream();
        // The writer must be closed before the buffer is read, because disposing it flushes the
        // JSON it still holds.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("file", path);
            json.WriteNumber("size", bytes.Length);
            json.WriteStartArray("assets");
            foreach (var a in bundle.Assets)
            {
                json.WriteStartObject();
                json.WriteString("name", a.Name);
                json.WriteString("type", AssetKinds.TypeName(a.Type));
                json.WriteString("entry", a.Entry);
                // An asset whose entry is not in the archive gets size 0 instead of an error.
                json.WriteNumber("size", sizes.GetValueOrDefault(a.Entry));
                json.WriteStartObject("settings");
                WriteNumbers(json, "rect", a.Rect is { } r ? [r.X, r.Y, r.Width, r.Height] : null);
                WriteNumbers(json, "pivot", a.Pivot is { } p ? [p.X, p.Y] : null);
                WriteNumbers(json, "border", a.Border is { } b ? [b.X, b.Y, b.Z, b.W] : null);
                if (a.PixelsPerUnit is { } ppu)
                {
                    json.WriteNumber("pixelsPerUnit", ppu);
                }

                if (a.Extrude is { } e)
                {
                    json.WriteNumber("extrude", e);
                }

                WriteName(json, "meshType", a.MeshType?.ToString());
                WriteName(json, "wrapMode", a.WrapMode?.ToString());
                WriteName(json, "filterMode", a.FilterMode?.ToString());
                if (a.Readable is { } readable)
                {
                    json.WriteBoolean("readable", readable);
                }

                json.WriteEndObject();
                // The key is missing when the asset has no sprite list, while an empty list gives
                // an empty array.
                if (a.Sprites is { } sprites)
                {
                    json.WriteStartArray("sprites");
                    foreach (var sprite in sprites)
                    {
                        json.WriteStartObject();
                        json.WriteString("name", sprite.Name);
                        WriteNumbers(json, "rect", [sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height]);
                        WriteNumbers(json, "pivot", sprite.Pivot is { } sp ? [sp.X, sp.Y] : null);
                        WriteNumbers(json, "border", sprite.Border is { } sb ? [sb.X, sb.Y, sb.Z, sb.W] : null);
                        json.WriteEndObject();
                    }

                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            // Takes the first manifest asset that loads and then stops, as a second one would
            // write the "manifest" key twice in the same object. If none loads, the key is left
            // out, whereas Format prints a line for each one that fails.
            foreach (var asset in bundle.Assets.Where(a => a.Type == BundleAssetType.Manifest))
            {
                if (bundle.LoadAsset<BundleManifest>(asset.Name) is not { } manifest)
                {
                    continue;
                }

                json.WriteStartObject("manifest");
                foreach (var name in manifest.GetAllBundles())
                {
                    json.WriteStartObject(name);
                    json.WriteStartArray("dependencies");
                    foreach (var d in manifest.GetDirectDependencies(name))
                    {
                        json.WriteStringValue(d);
                    }

                    json.WriteEndArray();
                    // The full list is written even when it equals "dependencies"; the text form
                    // shows it only when it is longer.
                    json.WriteStartArray("loads");
                    foreach (var d in manifest.GetAllDependencies(name))
                    {
                        json.WriteStringValue(d);
                    }

                    json.WriteEndArray();
                    json.WriteEndObject();
                }

                json.WriteEndObject();
                break;
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// A null array writes nothing, not even the key, which lets callers pass unset settings
    /// straight through. Utf8JsonWriter rejects NaN and infinity, so such a value makes the JSON
    /// form throw where the text form would print it.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter json, string key, float[]? values)
    {
        if (values is null)
        {
            return;
        }

        json.WriteStartArray(key);
        foreach (var v in values)
        {
            json.WriteNumberValue(v);
        }

        json.WriteEndArray();
    }

    private static void WriteName(Utf8JsonWriter json, string key, string? name)
    {
        if (name is not null)
        {
            json.WriteString(key, Lower(name));
        }
    }

    /// <summary>
    /// Puts the asset table first, with an atlas's sprites indented under its row, then the
    /// manifests. Numbers are formatted with the invariant culture, so the text does not depend on
    /// the machine's locale.
    /// </summary>
    private static string Format(string path, byte[] bytes, ContentBundle bundle)
    {
        var sizes = EntrySizes(bytes);
        var assets = bundle.Assets;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{path}: {assets.Count} {(assets.Count == 1 ? "asset" : "assets")}, {bytes.Length} bytes\n");
        // The header becomes row 0, so row i describes assets[i - 1]; the loop below relies on
        // that offset to find a row's sprites.
        var rows = assets.Select(a => new[]
        {
            a.Name,
            AssetKinds.TypeName(a.Type),
            a.Entry,
            sizes.GetValueOrDefault(a.Entry).ToString(CultureInfo.InvariantCulture),
            Settings(a) is { Length: > 0 } s ? s : "-",
        }).Prepend(["NAME", "TYPE", "ENTRY", "SIZE", "SETTINGS"]).ToList();
        // Only the first four columns are measured; settings come last and need no padding. With
        // sizes 7 and 1024 under "SIZE" the width is 4, and the 7 gets three spaces before it,
        // since sizes align right.
        var widths = Enumerable.Range(0, 4).Select(c => rows.Max(r => r[c].Length)).ToArray();
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            text.Append("  ").Append(r[0].PadRight(widths[0])).Append("  ").Append(r[1].PadRight(widths[1])).Append("  ")
                .Append(r[2].PadRight(widths[2])).Append("  ").Append(r[3].PadLeft(widths[3])).Append("  ").Append(r[4]).Append('\n');
            if (i > 0 && assets[i - 1].Sprites is { } sprites)
            {
                foreach (var s in sprites)
                {
                    var parts = new List<string> { "rect " + Numbers(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height) };
                    if (s.Pivot is { } p)
                    {
                        parts.Add("pivot " + Numbers(p.X, p.Y));
                    }

                    if (s.Border is { } b)
                    {
                        parts.Add("border " + Numbers(b.X, b.Y, b.Z, b.W));
                    }

                    text.Append("      sprite ").Append(s.Name).Append(": ").Append(string.Join(", ", parts)).Append('\n');
                }
            }
        }

        foreach (var asset in assets.Where(a => a.Type == BundleAssetType.Manifest))
        {
            var manifest = bundle.LoadAsset<BundleManifest>(asset.Name);
            if (manifest is null)
            {
                text.Append("manifest \"").Append(asset.Name).Append("\": does not load\n");
                continue;
            }

            var all = manifest.GetAllBundles();
            text.Append(CultureInfo.InvariantCulture, $"manifest: {all.Length} {(all.Length == 1 ? "bundle" : "bundles")} and their dependencies\n");
            foreach (var name in all)
            {
                var direct = manifest.GetDirectDependencies(name);
                var every = manifest.GetAllDependencies(name);
                text.Append("  ").Append(name).Append(" -> ").Append(direct.Length == 0 ? "(none)" : string.Join(", ", direct));
                // The full list is shown only when it is longer than the direct one. With direct
                // [b] and every [b, c], the line for a reads "a -> b  (loads b, c)"; with [c] in
                // both, the suffix is dropped.
                if (every.Length > direct.Length)
                {
                    text.Append("  (loads ").Append(string.Join(", ", every)).Append(')');
                }

                text.Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Collects the values that are set, in a fixed order, as "key value" parts. With none set the
    /// result is an empty string, which Format shows as "-". Sprites are only counted here, since
    /// Format lists them below the row.
    /// </summary>
    private static string Settings(BundleAssetInfo a)
    {
        var parts = new List<string>();
        if (a.Rect is { } r)
        {
            parts.Add("rect " + Numbers(r.X, r.Y, r.Width, r.Height));
        }

        if (a.Pivot is { } p)
        {
            parts.Add("pivot " + Numbers(p.X, p.Y));
        }

        if (a.PixelsPerUnit is { } ppu)
        {
            parts.Add("pixelsPerUnit " + Numbers(ppu));
        }

        if (a.Border is { } b)
        {
            parts.Add("border " + Numbers(b.X, b.Y, b.Z, b.W));
        }

        if (a.Extrude is { } e)
        {
            parts.Add("extrude " + e.ToString(CultureInfo.InvariantCulture));
        }

        if (a.MeshType is { } m)
        {
            parts.Add("meshType " + Lower(m.ToString()));
        }

        if (a.WrapMode is { } w)
        {
            parts.Add("wrapMode " + Lower(w.ToString()));
        }

        if (a.FilterMode is { } f)
        {
            parts.Add("filterMode " + Lower(f.ToString()));
        }

        if (a.Readable is { } readable)
        {
            parts.Add("readable " + (readable ? "true" : "false"));
        }

        if (a.Sprites is { } sprites)
        {
            parts.Add(sprites.Count.ToString(CultureInfo.InvariantCulture) + (sprites.Count == 1 ? " sprite" : " sprites"));
        }

        return string.Join(", ", parts);
    }

    /// <summary>
    /// Needs a non-empty name, since it reads the first character; only that character changes, so
    /// "AbcDef" becomes "abcDef".
    /// </summary>
    private static string Lower(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>
    /// A single value is printed bare and several in brackets: 100 gives "100", while 0.5 and 0.5
    /// give "[0.5, 0.5]". "R" keeps enough digits to read the same float back.
    /// </summary>
    private static string Numbers(params float[] values) =>
        values.Length == 1
            ? values[0].ToString("R", CultureInfo.InvariantCulture)
            : "[" + string.Join(", ", values.Select(v => v.ToString("R", CultureInfo.InvariantCulture))) + "]";
}
