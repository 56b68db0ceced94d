using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>What one UI object contributed to a drawn frame.</summary>
/// <param name="Object">The scene object.</param>
/// <param name="Graphic">Its graphic, or null for a bare canvas renderer.</param>
/// <param name="ScreenRect">Bounding box of its mesh in screen pixels, bottom-left origin.</param>
/// <param name="Color">Its colour as drawn: graphic colour × renderer tint × canvas group alpha.</param>
/// <param name="Texture">The texture it was drawn with, or null.</param>
/// <param name="Clip">The screen rectangle masks clipped it to, or null.</param>
/// <param name="Batch">Index of the batch it was drawn in.</param>
/// <param name="Depth">Its place in the frame, back to front.</param>
public readonly record struct UIDrawItem(
    SceneObject Object,
    Graphic? Graphic,
    Rect ScreenRect,
    Color Color,
    Texture2D? Texture,
    Rect? Clip,
    int Batch,
    int Depth);
