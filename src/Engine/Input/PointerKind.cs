namespace Playhouse.Engine.Input;

/// <summary>The device behind a pointer.</summary>
public enum PointerKind
{
    /// <summary>The mouse; its sample follows the primary (left) button.</summary>
    Mouse,

    /// <summary>A finger on a touch screen.</summary>
    Touch,
}
