namespace Playhouse.Engine.UI;

/// <summary>The visual state of a <see cref="Selectable"/>.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>Pressed by the pointer.</summary>
    Pressed,

    /// <summary>Selected (kept for controls that track selection).</summary>
    Selected,

    /// <summary>Not interactable.</summary>
    Disabled,
}
