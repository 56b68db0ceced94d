/*
 * Checks the planned assets of a folder before they are bundled, so that bad content shows up in
 * the build. CheckFiles decodes images, sounds and fonts on several threads; CheckDocuments goes
 * through templates, scenes, materials, string tables and JSON texts one by one and returns the
 * references the templates make. Both pass over assets with NeedsCheck off. What they find goes
 * into the shared _problems and _warnings lists, not into exceptions, so one run can report many
 * mistakes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Playhouse.ContentTool.Checks;
using Playhouse.ContentTool.Progress;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Templates;

namespace Playhouse.ContentTool.Bundling;

internal sealed partial class FolderBundler
{
    /// <summary>Decodes every image, sound and font the way the app will, in parallel; a file that would not load is a problem.</summary>
    private void CheckFiles(IBuildProgress progress)
    {
        // The "or" parts belong to the type pattern, so NeedsCheck applies to all four types.
        var work = _bundles.SelectMany(b => b.Assets)
            .Where(a => a.NeedsCheck && a.Info.Type is BundleAssetType.Texture or BundleAssetType.Sprite or BundleAssetType.Audio or BundleAssetType.Font)
            .ToList();
        // One slot for each asset: every thread writes only its own index, and the shared
        // _problems list, which is not made for parallel writes, is left alone until the loop has
        // ended.
        var found = new string?[work.Count];
        // Progress is measured in bytes rather than files, so a large sound counts for more than a
        // small icon.
        using (var step = progress.Begin(string.Create(CultureInfo.InvariantCulture, $"Checking {work.Count} {(work.Count == 1 ? "file" : "files")} of {FolderPath}/"), work.Sum(a => (long)a.Data.Length)))
        {
            Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
            {
                found[i] = CheckFile(work[i]);
                step.Advance(work[i].Data.Length);
            });
        }

        // In source order, whichever thread finished first.
        _problems.AddRange(found.OfType<string>());
    }

    /// <summary>
    /// Returns the problem, or null when the asset loads. It runs on several threads at once, so it
    /// is static and touches none of the bundler's lists; EngineChecks keeps its captured log lines
    /// per thread.
    /// </summary>
    private static string? CheckFile(PlannedAsset asset)
    {
        var info = asset.Info;
        string reason;
        switch (info.Type)
        {
            case BundleAssetType.Texture or BundleAssetType.Sprite:
                var texture = EngineChecks.DecodeImage(asset.Data, info.Entry, out reason);
                if (texture is null)
                {
                    return asset.Origin + ": the image does not decode: " + reason;
                }

                if (info.Type == BundleAssetType.Sprite)
                {
                    try
                    {
                        // Called for its ArgumentException only. Without a rectangle the sprite
                        // covers the whole image.
                        Sprite.Create(texture, info.Rect ?? new Rect(0, 0, texture.Width, texture.Height), info.Pivot ?? new Vector2(0.5f, 0.5f),
                            info.PixelsPerUnit ?? 100f, info.Extrude ?? 0, info.MeshType ?? SpriteMeshType.FullRect, info.Border ?? Vector4.Zero);
                    }
                    catch (ArgumentException ex)
                    {
                        // Begins with Where, not Origin as the decoding problems do, because the
                        // settings are at fault here and not the image file.
                        return asset.Where + ": sprite \"" + info.Name + "\": " + ex.Message.Split(" (Parameter", 2)[0];
                    }
                }

                return null;
            case BundleAssetType.Audio:
                return EngineChecks.CheckAudio(asset.Data, info.Entry, out reason) ? null : asset.Origin + ": the sound does not decode: " + reason;
            case BundleAssetType.Font:
                return EngineChecks.CheckFont(asset.Data, info.Entry, out reason) ? null : asset.Origin + ": not a usable font: " + reason;
            default:
                return null;
        }
    }

    /// <summary>Parses templates, scenes, materials and JSON texts; returns the asset names each template refers to.</summary>
    private Dictionary<PlannedAsset, List<TemplateReference>> CheckDocuments()
    {
        var references = new Dictionary<PlannedAsset, List<TemplateReference>>();
        var tables = new List<StringTable>();
        var textKeys = new List<(string Key, string Where)>();
        foreach (var bundle in _bundles)
        {
            foreach (var asset in bundle.Assets.Where(a => a.NeedsCheck))
            {
                switch (asset.Info.Type)
                {
                    case BundleAssetType.Template or BundleAssetType.Scene:
                        // A template that fails has its problem reported already and gets no entry
                        // in the returned dictionary.
                        if (CheckTemplate(asset) is { } text)
                        {
                            // Parsed again because CheckTemplate hands back only the text; its own
                            // document is disposed by then.
                            using var document = JsonDocument.Parse(text, TemplateReferences.ReadOptions);
                            var positions = JsonPositions.Of(asset.Data);
                            references[asset] = TemplateReferences.Collect(document.RootElement, asset.Origin, positions, _problems);
                            // Component checks run only when the request brings component data.
                            if (_request.Components is { } components)
                            {
                                TemplateChecker.Check(document.RootElement, asset.Origin, positions, components, _problems);
                            }

                            CollectTextKeys(document.RootElement, string.Empty, asset.Origin, positions, textKeys);
                        }

                        break;
                    case BundleAssetType.Material:
                        CheckMaterial(bundle, asset);
                        break;
                    // Must stay above the ".json" case: the first match wins, and a string table
                    // that ends in ".json" would otherwise get only the syntax check.
                    case BundleAssetType.Text when StringTable.IsTablePath(asset.Info.Entry, out var language):
                        CheckStringTable(asset, language, tables);
                        break;
                    case BundleAssetType.Text when asset.Info.Entry.EndsWith(".json", StringComparison.OrdinalIgnoreCase):
                        // Parsed only for the problem that ParseJson reports; the document itself
                        // is not needed.
                        ParseJson(asset)?.Dispose();
                        break;
                }
            }
        }

        // Tables and keys are compared after the loop, when every bundle has been read, since a
        // template may use a key whose table sits in a later bundle.
        CompareStringTables(tables);
        CheckTextKeys(textKeys, tables);
        return references;
    }

    /// <summary>The template's text when it parses as the engine will parse it; otherwise null and a problem with the parser's message.</summary>
    private string? CheckTemplate(PlannedAsset asset)
    {
        var text = Utf8(asset.Data);
        var source = asset.Info.Entry;
        // The plain syntax check comes first because ParseJson reports line and column; the
        // engine's parser then only sees well-formed JSON.
        using (var syntax = ParseJson(asset))
        {
            if (syntax is null)
            {
                return null;
            }
        }

        try
        {
            // A scene may be a scene document ("scene", "roots") or a single object template.
            if (asset.Info.Type == BundleAssetType.Scene && SceneTemplate.IsSceneDocument(text))
            {
                var scene = SceneTemplate.Parse(text, source);
                // Only a warning: the scene still loads, but under its asset name and not the one
                // it gives itself.
                if (!string.Equals(scene.Name, asset.Info.Name, StringComparison.Ordinal))
                {
                    _warnings.Add(asset.Origin + ": the scene calls itself \"" + scene.Name + "\", but it is loaded by its asset name \"" + asset.Info.Name + "\"");
                }
            }
            else
            {
                Template.Parse(text, source);
            }
        }
        catch (TemplateException ex)
        {
            _problems.Add(asset.Origin + ": " + ex.Message);
            return null;
        }

        return text;
    }

    /// <summary>
    /// Checks a material's values and that its textures are in the same bundle. Every key is
    /// optional, and after the test for an object the checks do not stop at the first mistake.
    /// </summary>
    private void CheckMaterial(PlannedBundle bundle, PlannedAsset asset)
    {
        using var document = ParseJson(asset);
        if (document is null)
        {
            return;
        }

        var root = document.RootElement;
        var where = asset.Origin + ": ";
        if (root.ValueKind != JsonValueKind.Object)
        {
            _problems.Add(where + "a material is a JSON object");
            return;
        }

        if (root.TryGetProperty("shader", out var shader) && (shader.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(shader.GetString())))
        {
            _problems.Add(where + "\"shader\" must name a shader");
        }

        if (root.TryGetProperty("color", out var color))
        {
            CheckColor(color, "color", where);
        }

        foreach (var key in new[] { "srcBlend", "dstBlend" })
        {
            // Enum.TryParse also accepts numbers in text form: IsDefined turns away those without
            // a member, and the int test turns away the rest, such as "1", so only names pass.
            if (root.TryGetProperty(key, out var blend)
                && !(blend.ValueKind == JsonValueKind.String && Enum.TryParse<BlendFactor>(blend.GetString(), ignoreCase: true, out var factor)
                     && Enum.IsDefined(factor) && !int.TryParse(blend.GetString(), CultureInfo.InvariantCulture, out _)))
            {
                _problems.Add(where + "\"" + key + "\" must be one of " + string.Join(", ", Enum.GetNames<BlendFactor>().Select(n => "\"" + char.ToLowerInvariant(n[0]) + n[1..] + "\"")));
            }
        }

        foreach (var (key, value) in Properties(root, "textures", where))
        {
            // A null texture is allowed and leaves nothing to look up.
            if (value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            var name = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
            if (name is null)
            {
                _problems.Add(where + "texture \"" + key + "\" must name a texture, sprite or atlas asset");
            }
            else if (!bundle.Assets.Any(a => AssetKinds.IsImage(a.Info.Type) && string.Equals(a.Info.Name, name, StringComparison.OrdinalIgnoreCase)))
            {
                // The other bundles are searched only to make the message more helpful; a match
                // there is still a problem.
                var elsewhere = _bundles.FirstOrDefault(b => b != bundle && b.Assets.Any(a => AssetKinds.IsImage(a.Info.Type) && string.Equals(a.Info.Name, name, StringComparison.OrdinalIgnoreCase)));
                _problems.Add(where + "texture \"" + key + "\" names \"" + name + "\", which is no texture, sprite or atlas of bundle \"" + bundle.Name + "\""
                    + (elsewhere is null ? string.Empty : " (it is in \"" + elsewhere.Name + "\"; a material takes its textures from its own bundle)"));
            }
        }

        foreach (var (key, value) in Properties(root, "floats", where))
        {
            if (value.ValueKind != JsonValueKind.Number)
            {
                _problems.Add(where + "float \"" + key + "\" must be a number");
            }
        }

        foreach (var (key, value) in Properties(root, "colors", where))
        {
            CheckColor(value, key, where);
        }
    }

    /// <summary>
    /// Gives the members of an optional object. A missing key is fine and gives nothing; a value of
    /// another kind is reported and also gives nothing, so callers can loop without a test.
    /// </summary>
    private IEnumerable<(string Key, JsonElement Value)> Properties(JsonElement root, string key, string where)
    {
        if (!root.TryGetProperty(key, out var obj))
        {
            return [];
        }

        if (obj.ValueKind != JsonValueKind.Object)
        {
            _problems.Add(where + "\"" + key + "\" must be an object of property names");
            return [];
        }

        return obj.EnumerateObject().Select(p => (p.Name, p.Value)).ToList();
    }

    private void CheckColor(JsonElement value, string key, string where)
    {
        // Anything but an array counts as 0 and fails the length test first, which keeps
        // EnumerateArray from throwing on it.
        var count = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
        if (count is not (3 or 4) || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            _problems.Add(where + "\"" + key + "\" must be [r, g, b] or [r, g, b, a] with numbers 0..1");
        }
    }

    /// <summary>The parsed document, or null and a problem with the line and column.</summary>
    private JsonDocument? ParseJson(PlannedAsset asset)
    {
        try
        {
            return JsonDocument.Parse(Utf8(asset.Data), TemplateReferences.ReadOptions);
        }
        catch (JsonException ex)
        {
            var message = ex.Message;
            // The reader ends its message with " LineNumber: 4 | BytePositionInLine: 7."; this
            // tail is cut because the position already stands at the front in the form editors
            // use.
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            var line = (int)(ex.LineNumber ?? 0);
            _problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{asset.Origin}:{line + 1}:{CharColumn(Utf8(asset.Data), line, ex.BytePositionInLine ?? 0)}: not valid JSON: {(cut > 0 ? message[..cut] : message).TrimEnd('.', ' ')}"));
            return null;
        }
    }

    /// <summary>The 1-based column, in characters as an editor counts them, of a byte position the JSON reader gives.</summary>
    private static long CharColumn(string text, int line, long bytePosition)
    {
        var lines = text.Split('\n');
        // A line past the end of the text has no characters to count, so the byte position stands
        // in for the column.
        if (line >= lines.Length)
        {
            return bytePosition + 1;
        }

        var bytes = Encoding.UTF8.GetBytes(lines[line]);
        // Counts the characters in the bytes before the position. In the line "é": x the x is at
        // byte 6, but é takes two bytes, so 5 characters come before it and the column is 6. Min
        // keeps a position past the line's end within it.
        return Encoding.UTF8.GetCharCount(bytes, 0, (int)Math.Min(bytePosition, bytes.Length)) + 1;
    }

    /// <summary>
    /// Drops a leading byte order mark, which GetString keeps as a character and the JSON parser
    /// would reject as an invalid start.
    /// </summary>
    private static string Utf8(byte[] data)
    {
        var text = Encoding.UTF8.GetString(data);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
