/*
 * Turns a parsed template into a live object tree in separate passes, because a field may refer to
 * an object that comes later in the template. Build first has Create make the objects and
 * components recursively with their hooks suspended, recording them in _built and _byPath. It then
 * walks _built to apply transforms and fields through the ValueReader, which calls back into
 * FindByPath for references, and last releases the tree's hooks. The two collections are never
 * cleared, so one instance serves one Build.
 */
using System.Numerics;
using System.Text.Json;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Templates;

/// <summary>Builds one instance of a template: objects first, then fields, then hooks.</summary>
internal sealed class TemplateInstantiator
{
    private readonly Template _template;
    /// <summary>
    /// Keyed by node path, with the root under the empty string. When siblings share a name, the
    /// one created last holds the key, so references reach that one.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Parents stand before their children, since Create adds a node before it recurses, and Build
    /// fills fields in that order. Components that could not be created are absent.
    /// </summary>
    private readonly List<(TemplateNode Node, SceneObject Obj, List<(TemplateComponent Spec, Component Component)> Components)> _built = [];
    private readonly ValueReader _reader;

    public TemplateInstantiator(Template template, IAssetResolver? assets)
    {
        _template = template;
        _reader = new ValueReader(FindByPath, assets);
    }

    public SceneObject Build(Transform? parent)
    {
        var root = Create(_template.Root, parent);
        foreach (var (node, obj, components) in _built)
        {
            ApplyTransform(node, obj);
            foreach (var (spec, component) in components)
            {
                var errors = _reader.Fill(component, spec.Fields, string.Empty);
                foreach (var error in errors)
                {
                    Log.Error($"Template \"{_template.SourceName}\", object \"{Where(node)}\", component {spec.TypeName}, field {error}");
                }

                // Fill passes over "enabled" on components, so the flag is applied here, after the
                // fields. It has no effect on a component that is not a Behaviour.
                if (component is Behaviour b && !spec.Enabled)
                {
                    b.Enabled = false;
                }
            }
        }

        // Must stay after the loop: hooks released earlier would run on objects whose fields and
        // references are not yet set.
        EngineLoop.CurrentOrThrow.Lifecycle.ReleaseTree(root);
        return root;
    }

    private SceneObject Create(TemplateNode node, Transform? parent)
    {
        // A child under a RectTransform becomes a UI object even without a "rect" of its own.
        var isUi = node.Rect is not null || parent is RectTransform;
        var obj = new SceneObject(node.Name, isUi) { HooksSuspended = true, Layer = node.Layer };
        if (node.Tag is not null)
        {
            obj.Tag = node.Tag;
        }

        obj.Transform.SetParent(parent, worldPositionStays: false);
        if (!node.Active)
        {
            obj.SetActive(false);
        }

        _byPath[node.Path] = obj;
        var components = new List<(TemplateComponent, Component)>();
        foreach (var spec in node.Components)
        {
            var type = TypeRegistry.Resolve(spec.TypeName, out var error);
            if (type is null)
            {
                Log.Error($"Template \"{_template.SourceName}\", object \"{Where(node)}\": {error}; the component is skipped.");
                continue;
            }

            try
            {
                var existing = typeof(Transform).IsAssignableFrom(type) ? obj.AddComponent(type) : null;
                components.Add((spec, existing ?? obj.AddComponent(type)));
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                Log.Error($"Template \"{_template.SourceName}\", object \"{Where(node)}\": component {spec.TypeName} could not be created: {(ex.InnerException ?? ex).Message}");
            }
        }

        _built.Add((node, obj, components));
        foreach (var child in node.Children)
        {
            Create(child, obj.Transform);
        }

        return obj;
    }

    private void ApplyTransform(TemplateNode node, SceneObject obj)
    {
        var t = obj.Transform;
        if (node.Transform is { } tr)
        {
            var errors = new List<string>();
            Read(tr, "position", errors, v => t.LocalPosition = v);
            Read(tr, "rotation", errors, v => t.LocalEulerAngles = v);
            Read(tr, "scale", errors, v => t.LocalScale = v);
            foreach (var e in errors)
            {
                Log.Error($"Template \"{_template.SourceName}\", object \"{Where(node)}\", transform {e}");
            }
        }

        if (node.Rect is { } rect && t is RectTransform rt)
        {
            // The prefix makes a message name its block, as in "rect.width: reason".
            var errors = _reader.Fill(rt, rect, "rect.");
            foreach (var e in errors)
            {
                Log.Error($"Template \"{_template.SourceName}\", object \"{Where(node)}\", {e}");
            }
        }
    }

    /// <summary>
    /// An absent property leaves the transform's current value alone. A bad value is added to the
    /// errors without calling the setter, so the other properties are still applied.
    /// </summary>
    private void Read(JsonElement obj, string name, List<string> errors, Action<Vector3> set)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            return;
        }

        try
        {
            var v = (Vector3)_reader.Read(value, typeof(Vector3))!;
            set(v);
        }
        catch (TemplateValueException ex)
        {
            errors.Add($"{name}: {ex.Message}");
        }
    }

    private SceneObject? FindByPath(string path)
    {
        path = path.Trim('/');
        if (path is "." or "")
        {
            return _byPath[string.Empty];
        }

        // The exact path is tried first, so a child that shares the root's name wins over the
        // prefix form below. With root "Menu", "Menu/Panel" falls through to the second lookup as
        // "Panel".
        if (_byPath.TryGetValue(path, out var obj))
        {
            return obj;
        }

        // A path may also start with the root's own name.
        var rootPrefix = _template.Root.Name + "/";
        return path.StartsWith(rootPrefix, StringComparison.Ordinal) && _byPath.TryGetValue(path[rootPrefix.Length..], out obj) ? obj : null;
    }

    /// <summary>
    /// Node paths leave out the root's name, so it is put back for messages: "Panel/Icon" under
    /// "Menu" reads "Menu/Panel/Icon".
    /// </summary>
    private string Where(TemplateNode node) => node.Path.Length == 0 ? node.Name : _template.Root.Name + "/" + node.Path;
}
