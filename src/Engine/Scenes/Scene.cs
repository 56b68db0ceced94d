using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Scenes;

/// <summary>A loaded scene: a name and the root objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    /// <summary>True until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The live root objects of the scene.</summary>
    public List<SceneObject> GetRootObjects()
    {
        var roots = new List<SceneObject>();
        foreach (var obj in EngineLoop.CurrentOrThrow.Registry.Live())
        {
            if (obj.Transform.Parent is null && obj.Scene == this)
            {
                roots.Add(obj);
            }
        }

        return roots;
    }

    /// <inheritdoc />
    public override string ToString() => $"Scene \"{Name}\"";
}
