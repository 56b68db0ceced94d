namespace Playhouse.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>On top of everything, in screen pixels: world space of the canvas equals the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Filling the view of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>; like an overlay without a camera.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the world by its own transform, seen through <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace,
}
