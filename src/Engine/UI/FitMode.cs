namespace Playhouse.Engine.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    /// <summary>Leave the size alone.</summary>
    Unconstrained,

    /// <summary>Size to the minimum the object reports.</summary>
    MinSize,

    /// <summary>Size to the preferred size the object reports.</summary>
    PreferredSize,
}
