namespace Playhouse.Engine.Rendering;

/// <summary>What a <see cref="DrawCommand"/> refers to.</summary>
public enum DrawCommandKind
{
    /// <summary>A <see cref="MeshDraw"/>.</summary>
    Mesh,

    /// <summary>A <see cref="TextDraw"/>.</summary>
    Text,

    /// <summary>A <see cref="LineDraw"/>.</summary>
    Line,

    /// <summary>A <see cref="CameraDraw"/>.</summary>
    Camera,
}
