using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>One UI object in draw order, with what the walk down its canvas learned about it.</summary>
internal struct UIEntry
{
    public SceneObject Object;
    public Graphic? Graphic;
    public CanvasRenderer? Renderer;

    /// <summary>The nearest enabled canvas: the one whose raycaster may hit this object.</summary>
    public Canvas Canvas;

    /// <summary>The root canvas; its mode and camera place the object on screen.</summary>
    public Canvas Root;

    public Matrix4x4 LocalToWorld;

    /// <summary>Screen rectangle the object is clipped to by masks above it, or null.</summary>
    public Rect? Clip;

    /// <summary>Combined alpha of the canvas groups above and on the object.</summary>
    public float Alpha;

    /// <summary>True for a mask graphic that is not to be shown.</summary>
    public bool Hidden;
}
