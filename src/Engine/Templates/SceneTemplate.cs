using System.Text.Json;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;

namespace Playhouse.Engine.Templates;

/// <summary>
/// A scene described in JSON: <c>{ "scene": "Name", "roots": [ object, ... ] }</c>, each root an object template.
/// Register it with <see cref="SceneManager.Register"/> through <see cref="Build"/>.
/// </summary>
public sealed class SceneTemplate
{
    private readonly List<Template> _roots;

    private SceneTemplate(string name, List<Template> roots)
    {
        Name = name;
        _roots = roots;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The root object templates in order.</summary>
    public IReadOnlyList<Template> Roots => _roots;

    /// <summary>Parses a scene template; malformed documents throw a <see cref="TemplateException"/> naming the source.</summary>
    public static SceneTemplate Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"Scene template \"{sourceName}\" is not valid JSON: {ex.Message}", ex);
        }

        try
        {
            using (doc)
            {
                var root = doc.RootElement;
                JsonText.Check(root);
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scene", out var name) || name.ValueKind != JsonValueKind.String)
                {
                    throw new TemplateException($"Scene template \"{sourceName}\" needs a \"scene\" name.");
                }

                if (!root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                {
                    throw new TemplateException($"Scene template \"{sourceName}\" needs a \"roots\" array.");
                }

                var templates = new List<Template>();
                foreach (var r in roots.EnumerateArray())
                {
                    templates.Add(Template.FromNode(sourceName, Template.ParseNode(r.Clone(), sourceName, parentPath: null)));
                }

                return new SceneTemplate(name.GetString()!, templates);
            }
        }
        catch (InvalidOperationException ex)
        {
            // GetString on a lone surrogate escape.
            throw new TemplateException($"Scene template \"{sourceName}\" holds text that cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>True when the text looks like a scene template rather than an object template.</summary>
    public static bool IsSceneDocument(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("roots", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Creates the scene's objects; each root's failure is logged and the others still load.</summary>
    public void Build(Scene scene, IAssetResolver? assets = null)
    {
        foreach (var root in _roots)
        {
            try
            {
                root.Instantiate(null, assets);
            }
            catch (Exception ex) when (ex is TemplateException or InvalidOperationException)
            {
                Log.Error($"Scene \"{scene.Name}\": root \"{root.Name}\" of \"{root.SourceName}\" failed: {ex.Message}");
            }
        }
    }
}
