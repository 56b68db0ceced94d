namespace Playhouse.ContentTool.Bundling;

/// <summary>An asset a template names, and where (":line:column") it first names it.</summary>
internal sealed record TemplateReference(string Name, string At);
