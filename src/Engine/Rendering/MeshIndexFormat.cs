namespace Playhouse.Engine.Rendering;

/// <summary>The width of a mesh's vertex indices.</summary>
public enum MeshIndexFormat
{
    /// <summary>16-bit indices: up to 65,536 vertices.</summary>
    UInt16,

    /// <summary>32-bit indices, used once a mesh holds more than 65,536 vertices.</summary>
    UInt32,
}
