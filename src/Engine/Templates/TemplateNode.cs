using System.Text.Json;

namespace Playhouse.Engine.Templates;

/// <summary>One scene object of a parsed template.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }

    /// <summary>Path from the template root, for messages and references ("" for the root).</summary>
    public required string Path { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public string? Tag { get; init; }

    public JsonElement? Transform { get; init; }

    public JsonElement? Rect { get; init; }

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateNode> Children { get; } = [];
}
