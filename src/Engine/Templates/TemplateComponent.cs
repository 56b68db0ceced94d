using System.Text.Json;

namespace Playhouse.Engine.Templates;

/// <summary>A component of a template node: its type name and the fields to set.</summary>
internal sealed record TemplateComponent(string TypeName, JsonElement Fields, bool Enabled);
