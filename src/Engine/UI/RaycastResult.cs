using System.Numerics;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>One graphic under a pointer.</summary>
/// <param name="Object">The scene object of the graphic.</param>
/// <param name="Graphic">The graphic hit.</param>
/// <param name="Canvas">The canvas whose raycaster found it.</param>
/// <param name="Camera">The camera the pointer was seen through (null for overlay canvases).</param>
/// <param name="ScreenPosition">The pointer position in screen pixels.</param>
/// <param name="WorldPosition">The point hit on the graphic's plane.</param>
/// <param name="Depth">The graphic's place in draw order, back to front.</param>
public readonly record struct RaycastResult(
    SceneObject? Object,
    Graphic? Graphic,
    Canvas? Canvas,
    IUICamera? Camera,
    Vector2 ScreenPosition,
    Vector3 WorldPosition,
    int Depth)
{
    /// <summary>True when something was hit.</summary>
    public bool IsValid => Object is not null;
}
