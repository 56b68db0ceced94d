using System.Numerics;

namespace Playhouse.Engine.UI;

/// <summary>A component that can refuse pointer hits on the graphics at and below its object.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False when a pointer at <paramref name="screenPoint"/> must not hit what lies below.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, IUICamera? eventCamera);
}
