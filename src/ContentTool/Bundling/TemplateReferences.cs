using System.Text.Json;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Finds the asset references of a template or scene template: every object <c>{"asset": name}</c> (an object
/// with "ref" is an object reference, as the template reader takes it), wherever it sits in the document.
/// </summary>
internal static class TemplateReferences
{
    public static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The names referred to, each once, in document order; a reference whose name is no text is a problem.</summary>
    public static List<string> Collect(string json, string origin, List<string> problems)
    {
        var names = new List<string>();
        using var document = JsonDocument.Parse(json, ReadOptions);
        Walk(document.RootElement, names, origin, problems);
        return names;
    }

    private static void Walk(JsonElement element, List<string> names, string origin, List<string> problems)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (!element.TryGetProperty("ref", out _) && element.TryGetProperty("asset", out var asset))
                {
                    if (asset.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(asset.GetString()))
                    {
                        problems.Add(origin + ": {\"asset\": " + asset.GetRawText() + "} must name an asset with a text");
                    }
                    else if (!names.Contains(asset.GetString()!, StringComparer.OrdinalIgnoreCase))
                    {
                        names.Add(asset.GetString()!);
                    }

                    return;
                }

                foreach (var property in element.EnumerateObject())
                {
                    Walk(property.Value, names, origin, problems);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Walk(item, names, origin, problems);
                }

                break;
        }
    }
}
