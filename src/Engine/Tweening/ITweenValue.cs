namespace Playhouse.Engine.Tweening;

/// <summary>The value a tween drives: read once when the tween starts, then written every step.</summary>
internal interface ITweenValue
{
    /// <summary>Reads the start value. Called once, when the delay has passed.</summary>
    void Begin();

    /// <summary>Writes the value at eased progress <paramref name="eased"/>, which may leave 0..1 (Back, Elastic).</summary>
    void Apply(float eased);

    /// <summary>Writes the exact end value.</summary>
    void ApplyEnd();
}
