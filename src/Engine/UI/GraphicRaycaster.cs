using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on its object (those whose nearest canvas it is). A canvas
/// without one, nested ones included, receives no pointer events.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Skip graphics turned to face away from the viewer.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>The canvas on this object.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();
}
