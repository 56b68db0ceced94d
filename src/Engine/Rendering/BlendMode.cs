namespace Playhouse.Engine.Rendering;

/// <summary>How a draw is combined with what is already on screen.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency: source × alpha + destination × (1 − alpha).</summary>
    Alpha,

    /// <summary>Light-like: source × alpha + destination.</summary>
    Additive,

    /// <summary>For colours already multiplied by their alpha: source + destination × (1 − alpha).</summary>
    Premultiplied,
}
