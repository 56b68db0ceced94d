namespace Playhouse.Engine.UI;

/// <summary>What text does at the sides of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines to fit the width, at spaces where it can.</summary>
    Wrap,

    /// <summary>Runs past the sides.</summary>
    Overflow,
}
