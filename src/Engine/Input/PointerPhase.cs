namespace Playhouse.Engine.Input;

/// <summary>What a pointer did in one sample.</summary>
public enum PointerPhase
{
    /// <summary>Present over the screen without being pressed (a mouse moving).</summary>
    Hover,

    /// <summary>Pressed in this sample.</summary>
    Down,

    /// <summary>Still pressed, possibly moved.</summary>
    Held,

    /// <summary>Released in this sample. A touch ends here; a mouse goes on hovering.</summary>
    Up,

    /// <summary>Left the screen (a mouse leaving the window); releases the pointer if it was pressed.</summary>
    Leave,
}
