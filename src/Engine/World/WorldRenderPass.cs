namespace Playhouse.Engine.World;

/// <summary>What one camera drew in a frame: the renderers in the order they were drawn.</summary>
public sealed class WorldRenderPass
{
    private readonly List<Renderer> _renderers = [];

    internal WorldRenderPass(Camera camera) => Camera = camera;

    /// <summary>The camera.</summary>
    public Camera Camera { get; internal set; }

    /// <summary>The visible renderers, first drawn first.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    internal List<Renderer> Items => _renderers;
}
