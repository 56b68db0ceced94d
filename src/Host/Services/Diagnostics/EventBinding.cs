using Playhouse.Engine.Core;

namespace Playhouse.Host.Services.Diagnostics;

/// <summary>
/// A listener of a serialisable event as templates write it: the scene object whose components receive the
/// call, and the method name. <c>{"target": {"ref": "Panel"}, "method": "ShowPage"}</c>
/// </summary>
public sealed class EventBinding
{
    /// <summary>The object whose components have the method; a destroyed or missing target is skipped.</summary>
    public SceneObject? target;

    /// <summary>The method to call, with the event's argument when it takes one.</summary>
    public string method = string.Empty;
}
