using System.Numerics;

namespace Playhouse.Engine.UI;

/// <summary>
/// What the UI needs of a camera: projecting world points to screen pixels and back. A screen point's z is the
/// distance from the camera along its view direction. Screen positions have their origin at the bottom left.
/// </summary>
public interface IUICamera
{
    /// <summary>The screen position in pixels of a world point; z is its distance in front of the camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>The world point seen at screen position (x, y) at distance z in front of the camera.</summary>
    Vector3 ScreenToWorldPoint(Vector3 screen);
}
