namespace Playhouse.Engine.Input;

/// <summary>The button behind a pointer. Touches are <see cref="Left"/>.</summary>
public enum PointerButton
{
    /// <summary>Primary button, and every touch.</summary>
    Left,

    /// <summary>Secondary mouse button.</summary>
    Right,

    /// <summary>Middle mouse button.</summary>
    Middle,
}
