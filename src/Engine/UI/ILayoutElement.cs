namespace Playhouse.Engine.UI;

/// <summary>
/// A component that reports sizes to layout: minimum, preferred and flexible width and height. A negative value
/// means "no opinion". Where several components of an object report, the highest <see cref="LayoutPriority"/>
/// with an opinion wins, and among equals the largest value.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Smallest width.</summary>
    float MinWidth { get; }

    /// <summary>Width it would like.</summary>
    float PreferredWidth { get; }

    /// <summary>Share of extra width it takes.</summary>
    float FlexibleWidth { get; }

    /// <summary>Smallest height.</summary>
    float MinHeight { get; }

    /// <summary>Height it would like.</summary>
    float PreferredHeight { get; }

    /// <summary>Share of extra height it takes.</summary>
    float FlexibleHeight { get; }

    /// <summary>Which component's opinion counts when several report.</summary>
    int LayoutPriority { get; }
}
