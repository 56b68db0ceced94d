namespace Playhouse.Engine.Templates;

/// <summary>A field value of a template that does not fit the field.</summary>
internal sealed class TemplateValueException(string message) : Exception(message);
