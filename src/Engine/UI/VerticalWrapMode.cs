namespace Playhouse.Engine.UI;

/// <summary>What text does at the top and bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drops the lines that do not fit.</summary>
    Truncate,

    /// <summary>Runs past the rectangle.</summary>
    Overflow,
}
