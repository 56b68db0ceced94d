namespace Playhouse.Host.Kit.List;

/// <summary>
/// The arithmetic of a list that repeats its <c>length</c> items forever: item numbers (how many item steps the
/// content has moved, fractional while between items) and the item number at which a given index comes into place
/// going forward, backward or by the nearer way.
/// </summary>
internal readonly struct ListRing(int length)
{
    public int Laps(int rollerCount) => rollerCount >= 0 ? rollerCount * length : 0;

    public int Wrap(int i) => length <= 0 ? 0 : ((i % length) + length) % length;

    public static int Nearest(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    private static int Mod(int a, int l) => ((a % l) + l) % l;

    public float Forward(float k, int t)
    {
        float l = length;
        if (k == 0f)
        {
            return t;
        }

        var (lapBase, f) = Phase(k);
        if (t == 0)
        {
            return k > 0f ? lapBase + l : lapBase;
        }

        if (k > 0f)
        {
            var p = (int)(t * 10000f / l);
            return f > p ? lapBase + l + t : lapBase + t;
        }

        var q = (int)((l - t) * 10000f / l);
        return f >= q ? lapBase - l + t : lapBase + t;
    }

    public float Backward(float k, int t)
    {
        float l = length;
        if (k == 0f)
        {
            return t == 0 ? 0f : t - l;
        }

        var (lapBase, f) = Phase(k);
        if (t == 0)
        {
            return k > 0f ? lapBase : lapBase - l;
        }

        if (k > 0f)
        {
            var p = (int)(t * 10000f / l);
            return f > p ? lapBase + t : lapBase - l + t;
        }

        var q = (int)((l - t) * 10000f / l);
        return f > q ? lapBase - (2f * l) + t : lapBase - l + t;
    }

    public float Nearby(float k, int t, int laps)
    {
        var m = Nearest(k);
        var g = Mod(m, length);
        if (g == 0)
        {
            if (m == k)
            {
                return k + t + laps;
            }

            return m > k ? Forward(k, t) + laps : Backward(k, t) - laps;
        }

        var back = Mod(g - t, length);
        var ahead = Mod(t - g, length);
        return back <= ahead ? Backward(k, t) - laps : Forward(k, t) + laps;
    }

    // Whole laps towards zero (in items) and the phase within the lap to four decimals, in single precision.
    private (float LapBase, int F) Phase(float k)
    {
        float l = length;
        var q = k / l;
        var r = q % 1f;
        var lapBase = (q - r) * l;
        var f = (int)(MathF.Abs(r) * 10000f);
        return (lapBase, f);
    }
}
