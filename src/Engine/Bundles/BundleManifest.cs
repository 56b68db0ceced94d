using System.Text.Json;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Bundles;

/// <summary>
/// A folder's dependency list: for each bundle file name of the folder ("mainapp_mainpage.abpack"), the file
/// names of the bundles it needs. It travels as the single "manifest" asset of a bundle named after the folder.
/// Names are compared without regard to letter case and returned as written.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    /// <summary>The asset name a manifest bundle stores its manifest under.</summary>
    public const string AssetName = "BundleManifest";

    private readonly List<string> _bundles = [];
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Creates a manifest from bundle names and their direct dependencies, in order.</summary>
    /// <exception cref="ArgumentException">A name is empty or listed twice.</exception>
    public BundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        Name = AssetName;
        foreach (var (bundle, dependencies) in bundles)
        {
            if (string.IsNullOrWhiteSpace(bundle))
            {
                throw new ArgumentException("A bundle name in a manifest is empty.", nameof(bundles));
            }

            if (_dependencies.ContainsKey(bundle))
            {
                throw new ArgumentException($"Bundle \"{bundle}\" is listed twice in the manifest.", nameof(bundles));
            }

            var list = (dependencies ?? []).Where(d => !string.IsNullOrWhiteSpace(d)).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
            _bundles.Add(bundle);
            _dependencies[bundle] = list;
        }
    }

    /// <summary>Every bundle the manifest lists, in its order.</summary>
    public string[] GetAllBundles() => [.. _bundles];

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty when the manifest does not list it.</summary>
    public string[] GetDirectDependencies(string bundleName)
        => _dependencies.TryGetValue(bundleName, out var d) ? [.. d] : [];

    /// <summary>
    /// Direct and indirect dependencies, each after the bundles it depends on itself (the order to load them in),
    /// without duplicates and without <paramref name="bundleName"/>. Cycles end where they close.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        Visit(bundleName, visited, result);
        return [.. result];
    }

    /// <summary>Reads the manifest document of a manifest asset.</summary>
    internal static BundleManifest Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, BundleIndex.ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("bundles", out var bundles)
                || bundles.ValueKind != JsonValueKind.Array)
            {
                throw new BundleFormatException("the manifest has no \"bundles\" array");
            }

            var list = new List<KeyValuePair<string, IReadOnlyList<string>>>();
            var i = 0;
            foreach (var item in bundles.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || string.IsNullOrWhiteSpace(name.GetString()))
                {
                    throw new BundleFormatException($"manifest bundle #{i} has no \"name\" text");
                }

                var dependencies = new List<string>();
                if (item.TryGetProperty("dependencies", out var deps))
                {
                    if (deps.ValueKind != JsonValueKind.Array || deps.EnumerateArray().Any(d => d.ValueKind != JsonValueKind.String))
                    {
                        throw new BundleFormatException($"manifest bundle \"{name.GetString()}\": \"dependencies\" must be an array of texts");
                    }

                    dependencies.AddRange(deps.EnumerateArray().Select(d => d.GetString()!));
                }

                list.Add(new(name.GetString()!, dependencies));
                i++;
            }

            return new BundleManifest(list);
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException($"the manifest is not valid JSON (line {ex.LineNumber + 1}): {BundleIndex.FirstSentence(ex.Message)}");
        }
        catch (ArgumentException ex)
        {
            throw new BundleFormatException($"the manifest is broken: {ex.Message}");
        }
        catch (InvalidOperationException ex)
        {
            // GetString on text that is not valid UTF-8, or on a lone surrogate escape.
            throw new BundleFormatException($"the manifest holds text that cannot be read: {BundleIndex.FirstSentence(ex.Message)}");
        }
    }

    /// <summary>Writes the manifest document.</summary>
    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var bundle in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", bundle);
                w.WriteStartArray("dependencies");
                foreach (var d in _dependencies[bundle])
                {
                    w.WriteStringValue(d);
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Visit(string bundle, HashSet<string> visited, List<string> result)
    {
        if (!_dependencies.TryGetValue(bundle, out var direct))
        {
            return;
        }

        foreach (var d in direct)
        {
            if (visited.Add(d))
            {
                Visit(d, visited, result);
                result.Add(d);
            }
        }
    }
}
