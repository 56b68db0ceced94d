namespace Playhouse.Engine.Rendering;

/// <summary>The coordinate space of a draw command's positions.</summary>
public enum DrawSpace
{
    /// <summary>Screen pixels, origin at the bottom left, y up.</summary>
    Screen,

    /// <summary>World units, seen through the camera most recently set in the draw list.</summary>
    World,
}
