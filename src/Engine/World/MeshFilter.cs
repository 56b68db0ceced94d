using Playhouse.Engine.Core;

namespace Playhouse.Engine.World;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> of the same scene object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else holds it; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The same as <see cref="Mesh"/>: meshes are never copied behind the caller's back.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
