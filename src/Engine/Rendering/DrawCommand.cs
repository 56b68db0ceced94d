namespace Playhouse.Engine.Rendering;

/// <summary>
/// One entry of a <see cref="DrawList"/> in paint order: its kind and its index in the list of that
/// kind (read it back with <see cref="DrawList.GetMesh"/> and its siblings).
/// </summary>
/// <param name="Kind">Which kind of command.</param>
/// <param name="Index">Index among the commands of that kind.</param>
public readonly record struct DrawCommand(DrawCommandKind Kind, int Index);
