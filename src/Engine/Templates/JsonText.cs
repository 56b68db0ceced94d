using System.Text.Json;

namespace Playhouse.Engine.Templates;

/// <summary>
/// Reads every name and text of a JSON document once, so that one that is no text (a lone surrogate escape) is
/// found while the document is parsed, where it is a template error, and not later, when a value is applied.
/// </summary>
internal static class JsonText
{
    /// <exception cref="InvalidOperationException">A name or a text is a lone surrogate escape.</exception>
    public static void Check(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    Check(property.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Check(item);
                }

                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }
}
