namespace Playhouse.Engine.Desktop;

/// <summary>What the renderer did in its last frame.</summary>
/// <param name="DrawCalls">GPU draw calls issued.</param>
/// <param name="Triangles">Triangles drawn.</param>
/// <param name="MeshUploads">Meshes whose vertex buffers were rewritten.</param>
/// <param name="TextureUploads">Textures uploaded (first use or a new version).</param>
/// <param name="AtlasRebuilds">Glyph atlases rebuilt to take in new characters.</param>
public readonly record struct RendererStats(int DrawCalls, int Triangles, int MeshUploads, int TextureUploads, int AtlasRebuilds)
{
    /// <summary>Vertex and index buffers rewritten, at most four per mesh: only the arrays that changed go up.</summary>
    public int BufferUploads { get; init; }
}
