using System.Text.Json;
using Playhouse.ContentTool.Checks;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Finds the asset references of a template or scene template: every object <c>{"asset": name}</c> (an object
/// with "ref" is an object reference, as the template reader takes it), wherever it sits in the document.
/// </summary>
internal static class TemplateReferences
{
    public static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The names referred to, each once (where it is first named), in document order; a reference whose name is no text is a problem.</summary>
    public static List<TemplateReference> Collect(JsonElement root, string origin, JsonPositions positions, List<string> problems)
    {
        var names = new List<TemplateReference>();
        Walk(root, string.Empty, names, origin, positions, problems);
        return names;
    }

    private static void Walk(JsonElement element, string pointer, List<TemplateReference> names, string origin, JsonPositions positions, List<string> problems)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (!element.TryGetProperty("ref", out _) && element.TryGetProperty("asset", out var asset))
                {
                    if (asset.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(asset.GetString()))
                    {
                        problems.Add(origin + positions.At(JsonPositions.Member(pointer, "asset")) + ": {\"asset\": " + asset.GetRawText() + "} must name an asset with a text");
                    }
                    else if (!names.Any(n => string.Equals(n.Name, asset.GetString(), StringComparison.OrdinalIgnoreCase)))
                    {
                        names.Add(new TemplateReference(asset.GetString()!, positions.At(JsonPositions.Member(pointer, "asset"))));
                    }

                    return;
                }

                foreach (var property in element.EnumerateObject())
                {
                    Walk(property.Value, JsonPositions.Member(pointer, property.Name), names, origin, positions, problems);
                }

                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Walk(item, pointer + "/" + index++, names, origin, positions, problems);
                }

                break;
        }
    }
}
