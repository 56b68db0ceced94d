namespace Playhouse.Engine.UI;

/// <summary>How a <see cref="Selectable"/> shows its state.</summary>
public enum Transition
{
    /// <summary>Not at all.</summary>
    None,

    /// <summary>By tinting its target graphic with the colour of the state.</summary>
    ColorTint,
}
