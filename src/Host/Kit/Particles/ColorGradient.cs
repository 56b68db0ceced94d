using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// A colour that changes along 0 … 1: colour keys and alpha keys, each sorted by time and blended linearly
/// between neighbours; before the first key and after the last the end key holds. No keys gives white.
/// </summary>
public sealed class ColorGradient
{
    private readonly List<(float Time, Color Color)> _colorKeys = [];
    private readonly List<(float Time, float Alpha)> _alphaKeys = [];

    /// <summary>The colour keys (alpha ignored), sorted by time.</summary>
    public IReadOnlyList<(float Time, Color Color)> ColorKeys => _colorKeys;

    /// <summary>The alpha keys, sorted by time.</summary>
    public IReadOnlyList<(float Time, float Alpha)> AlphaKeys => _alphaKeys;

    /// <summary>Adds a colour key at <paramref name="time"/> (clamped to 0 … 1).</summary>
    public ColorGradient AddColorKey(float time, Color color)
    {
        Insert(_colorKeys, (Time: Math.Clamp(time, 0f, 1f), Color: color), static k => k.Time);
        return this;
    }

    /// <summary>Adds an alpha key at <paramref name="time"/> (clamped to 0 … 1).</summary>
    public ColorGradient AddAlphaKey(float time, float alpha)
    {
        Insert(_alphaKeys, (Time: Math.Clamp(time, 0f, 1f), Alpha: alpha), static k => k.Time);
        return this;
    }

    /// <summary>The colour at <paramref name="time"/>.</summary>
    public Color Evaluate(float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        var rgb = Color.White;
        if (_colorKeys.Count > 0)
        {
            var i = Upper(_colorKeys, t, static k => k.Time);
            rgb = i == 0 ? _colorKeys[0].Color
                : i == _colorKeys.Count ? _colorKeys[^1].Color
                : Color.Lerp(_colorKeys[i - 1].Color, _colorKeys[i].Color, Fraction(_colorKeys[i - 1].Time, _colorKeys[i].Time, t));
        }

        var alpha = 1f;
        if (_alphaKeys.Count > 0)
        {
            var i = Upper(_alphaKeys, t, static k => k.Time);
            alpha = i == 0 ? _alphaKeys[0].Alpha
                : i == _alphaKeys.Count ? _alphaKeys[^1].Alpha
                : _alphaKeys[i - 1].Alpha + ((_alphaKeys[i].Alpha - _alphaKeys[i - 1].Alpha) * Fraction(_alphaKeys[i - 1].Time, _alphaKeys[i].Time, t));
        }

        return rgb with { A = alpha };
    }

    private static float Fraction(float a, float b, float t) => b > a ? (t - a) / (b - a) : 1f;

    // Index of the first key later than t.
    private static int Upper<T>(List<T> keys, float t, Func<T, float> time)
    {
        var i = 0;
        while (i < keys.Count && time(keys[i]) <= t)
        {
            i++;
        }

        return i;
    }

    private static void Insert<T>(List<T> keys, T key, Func<T, float> time)
    {
        var i = Upper(keys, time(key), time);
        keys.Insert(i, key);
    }
}
