/*
 * Walks a parsed template depth first and adds a message to the caller's list for each component
 * type or field the catalog does not accept. Check picks the starting objects, Node handles one
 * object's components and then recurses into its children, and Component makes the two catalog
 * lookups. Two addresses travel down together: a JSON pointer, which JsonPositions turns into line
 * and column, and a path of object names for the message text.
 */
using System.Text.Json;

namespace Playhouse.ContentTool.Checks;

/// <summary>
/// Checks the components of a template or scene template against the component types the app will have: every
/// "$type" names one type, and every field set on it is a member a template can set. Each problem names the
/// file, line and column.
/// </summary>
internal static class TemplateChecker
{
    public static void Check(JsonElement root, string origin, JsonPositions positions, ComponentCatalog catalog, List<string> problems)
    {
        // A document without a "roots" array is itself the one root object, so its pointer is
        // empty.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("roots", out var roots) && roots.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var node in roots.EnumerateArray())
            {
                // The index also counts items that Node skips, because JsonPositions numbers array
                // items that way; otherwise later positions would be off.
                Node(node, "/roots/" + index++, null, origin, positions, catalog, problems);
            }
        }
        else
        {
            Node(root, string.Empty, null, origin, positions, catalog, problems);
        }
    }

    private static void Node(JsonElement node, string pointer, string? parentPath, string origin, JsonPositions positions, ComponentCatalog catalog, List<string> problems)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        // Paths as the engine gives them: from the template's root (""), which messages call by its name.
        var path = parentPath is null ? string.Empty : parentPath.Length == 0 ? name : parentPath + "/" + name;
        // A root "Menu" has path "" and is shown as "Menu"; its child "Panel" has path "Panel",
        // and a child "Title" of that has "Panel/Title".
        var where = path.Length == 0 ? name : path;
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var component in components.EnumerateArray())
            {
                Component(component, pointer + "/components/" + index++, where, origin, positions, catalog, problems);
            }
        }

        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var child in children.EnumerateArray())
            {
                Node(child, pointer + "/children/" + index++, path, origin, positions, catalog, problems);
            }
        }
    }

    private static void Component(JsonElement component, string pointer, string path, string origin, JsonPositions positions, ComponentCatalog catalog, List<string> problems)
    {
        // Without a text "$type" there is no type to look up, so the component is passed over and
        // adds no problem.
        if (component.ValueKind != JsonValueKind.Object || !component.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            return;
        }

        var where = " (object \"" + path + "\")";
        var type = catalog.Resolve(typeName.GetString()!, out var error);
        if (type is null)
        {
            problems.Add(origin + positions.At(JsonPositions.Member(pointer, "$type")) + ": " + error + where);
            return;
        }

        foreach (var field in component.EnumerateObject())
        {
            // "$type" was resolved above, and "enabled" is accepted whatever the type, so neither
            // is looked up as a member.
            if (field.Name is "$type" or "enabled")
            {
                continue;
            }

            // HasMember gives null when the type's bases cannot be read; comparing with false
            // keeps that undecided case from being reported.
            if (catalog.HasMember(type, field.Name) == false)
            {
                var near = catalog.NearestMember(type, field.Name);
                problems.Add(origin + positions.At(JsonPositions.Member(pointer, field.Name)) + ": " + type.Name + " has no field \"" + field.Name
                    + "\" a template can set" + (near is null ? " (public fields, [Serialized] fields and public settable properties)" : "; did you mean \"" + near + "\"?") + where);
            }
        }
    }
}
