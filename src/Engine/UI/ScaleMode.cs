namespace Playhouse.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> chooses the canvas scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed factor: UI units are screen pixels times <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's proportions, scaled to the screen.</summary>
    ScaleWithScreenSize,

    /// <summary>UI units keep a physical size whatever the display density.</summary>
    ConstantPhysicalSize,
}
