using System.Text.Json;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Templates;

/// <summary>
/// A scene object tree described in JSON: names, active flags, transforms, components by type name with their
/// fields set by name, references to objects inside the template by path (<c>{"ref": "Panel/Icon"}</c>) and to
/// assets (<c>{"asset": "tile_bg"}</c>). Instantiation builds and fills the whole tree before any hook runs.
/// </summary>
public sealed class Template
{
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private Template(string sourceName, TemplateNode root)
    {
        SourceName = sourceName;
        Root = root;
    }

    /// <summary>Where the template came from (file or bundle entry), for messages.</summary>
    public string SourceName { get; }

    /// <summary>The root object's name.</summary>
    public string Name => Root.Name;

    internal TemplateNode Root { get; }

    /// <summary>Parses a template; a malformed document throws a <see cref="TemplateException"/> naming the source and the object path.</summary>
    public static Template Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"Template \"{sourceName}\" is not valid JSON: {ex.Message}", ex);
        }

        try
        {
            using (doc)
            {
                JsonText.Check(doc.RootElement);
                return new Template(sourceName, ParseNode(doc.RootElement.Clone(), sourceName, parentPath: null));
            }
        }
        catch (InvalidOperationException ex)
        {
            // A lone surrogate escape: no text to give.
            throw new TemplateException($"Template \"{sourceName}\" holds text that cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Parses a template, or logs why it cannot be read and returns null.</summary>
    public static Template? TryParse(string json, string sourceName)
    {
        try
        {
            return Parse(json, sourceName);
        }
        catch (TemplateException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Creates the tree under <paramref name="parent"/> (keeping local values), sets every field, then runs the
    /// creation hooks in hierarchy order. Unknown component types and bad field values are logged with the
    /// template, object path and field, and skipped.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? assets = null) =>
        new TemplateInstantiator(this, assets).Build(parent);

    internal static Template FromNode(string sourceName, TemplateNode root) => new(sourceName, root);

    internal static TemplateNode ParseNode(JsonElement element, string source, string? parentPath)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"Template \"{source}\": object at \"{parentPath ?? "(root)"}\" must be a JSON object, not {element.ValueKind}.");
        }

        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        var path = parentPath is null ? string.Empty : parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = path.Length == 0 ? name : path;

        var node = new TemplateNode
        {
            Name = name,
            Path = path,
            Active = !element.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            Layer = element.TryGetProperty("layer", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : 0,
            Tag = element.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null,
            Transform = element.TryGetProperty("transform", out var tr) ? tr : null,
            Rect = element.TryGetProperty("rect", out var r) ? r : null,
        };

        if (node.Transform is { ValueKind: not JsonValueKind.Object })
        {
            throw new TemplateException($"Template \"{source}\", object \"{where}\": \"transform\" must be an object.");
        }

        if (node.Rect is { ValueKind: not JsonValueKind.Object })
        {
            throw new TemplateException($"Template \"{source}\", object \"{where}\": \"rect\" must be an object.");
        }

        if (element.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException($"Template \"{source}\", object \"{where}\": \"components\" must be an array.");
            }

            var index = 0;
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                {
                    throw new TemplateException($"Template \"{source}\", object \"{where}\": component {index} needs a \"$type\" text.");
                }

                var enabled = !c.TryGetProperty("enabled", out var e) || e.ValueKind != JsonValueKind.False;
                node.Components.Add(new TemplateComponent(typeName.GetString()!, c, enabled));
                index++;
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException($"Template \"{source}\", object \"{where}\": \"children\" must be an array.");
            }

            foreach (var child in children.EnumerateArray())
            {
                node.Children.Add(ParseNode(child, source, path));
            }
        }

        return node;
    }
}
