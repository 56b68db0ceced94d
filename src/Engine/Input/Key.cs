namespace Playhouse.Engine.Input;

/// <summary>A key (or controller button) the UI reacts to: moving the focus, submitting and cancelling.</summary>
public enum Key
{
    /// <summary>Arrow up (or the pad's up).</summary>
    Up,

    /// <summary>Arrow down.</summary>
    Down,

    /// <summary>Arrow left.</summary>
    Left,

    /// <summary>Arrow right.</summary>
    Right,

    /// <summary>Tab: the next control in reading order.</summary>
    Tab,

    /// <summary>Shift and Tab: the previous control in reading order.</summary>
    ShiftTab,

    /// <summary>Enter: submits the focused control.</summary>
    Enter,

    /// <summary>Space: submits the focused control.</summary>
    Space,

    /// <summary>Escape (or the pad's back button): cancels.</summary>
    Escape,
}
