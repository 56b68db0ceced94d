using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>A call stored in a template: a message sent by name to a scene object when the event fires.</summary>
public sealed class PersistentCall
{
    /// <summary>The object that receives the message.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The method called on every component of the target that has one.</summary>
    public string Method { get; set; } = string.Empty;

    /// <summary>An optional text argument.</summary>
    public string? Argument { get; set; }
}
