namespace Playhouse.Engine.Templates;

/// <summary>Marks a non-public field that templates may set and clones copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
