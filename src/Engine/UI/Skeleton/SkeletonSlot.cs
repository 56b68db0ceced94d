using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI.Skeleton;

/// <summary>
/// One named part of a <see cref="SkeletonGraphic"/>: a descendant object that carries a graphic, named by its
/// path below the skeleton ("images/bg"). Its colour is the graphic's colour.
/// </summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(string name, Graphic graphic)
    {
        Name = name;
        Graphic = graphic;
    }

    /// <summary>The slot's name: the path of its object below the skeleton, "/" between levels.</summary>
    public string Name { get; }

    /// <summary>The graphic that draws the slot.</summary>
    public Graphic Graphic { get; }

    /// <summary>The slot's scene object.</summary>
    public SceneObject SceneObject => Graphic.SceneObject;

    /// <summary>The slot's colour (its graphic's); alpha 0 makes the slot transparent.</summary>
    public Color Color
    {
        get => Graphic.Color;
        set
        {
            if (Graphic.Exists())
            {
                Graphic.Color = value;
            }
        }
    }

    /// <summary>Sets the colour from its four channels.</summary>
    public void SetColor(float r, float g, float b, float a) => Color = new Color(r, g, b, a);

    /// <inheritdoc />
    public override string ToString() => $"Slot \"{Name}\"";
}
