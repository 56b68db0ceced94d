using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Kit.Components;

/// <summary>A colour over a particle's life: stops by time, blended linearly between neighbours.</summary>
public sealed class Gradient
{
    /// <summary>The stops; their order does not matter.</summary>
    public List<GradientKey> keys = [];

    /// <summary>The colour at <paramref name="t"/> (clamped to 0 … 1); white without stops.</summary>
    public Color Evaluate(float t)
    {
        if (keys.Count == 0)
        {
            return Color.White;
        }

        t = Math.Clamp(t, 0f, 1f);
        GradientKey? before = null;
        GradientKey? after = null;
        foreach (var key in keys)
        {
            if (key.time <= t && (before is null || key.time >= before.Value.time))
            {
                before = key;
            }

            if (key.time >= t && (after is null || key.time < after.Value.time))
            {
                after = key;
            }
        }

        if (before is null)
        {
            return after!.Value.color;
        }

        if (after is null || after.Value.time <= before.Value.time)
        {
            return before.Value.color;
        }

        var span = after.Value.time - before.Value.time;
        return Color.Lerp(before.Value.color, after.Value.color, (t - before.Value.time) / span);
    }
}
