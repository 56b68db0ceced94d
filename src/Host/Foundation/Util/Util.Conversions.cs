using System.Globalization;
using Playhouse.Engine.Platform;

public static partial class Util
{
    /// <summary>
    /// Converts a number or numeric text to a 32-bit integer the way the platform's general conversion does
    /// (fractions round to even, text is read with the current culture); null gives 0.
    /// </summary>
    /// <exception cref="FormatException">The text is not an integer.</exception>
    /// <exception cref="OverflowException">The value does not fit.</exception>
    /// <exception cref="InvalidCastException">The value is of a kind that does not convert to a number.</exception>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.CurrentCulture);

    /// <summary>Converts a number or numeric text to a 64-bit integer; null gives 0.</summary>
    /// <exception cref="FormatException">The text is not an integer.</exception>
    /// <exception cref="OverflowException">The value does not fit.</exception>
    /// <exception cref="InvalidCastException">The value is of a kind that does not convert to a number.</exception>
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.CurrentCulture);

    /// <summary>
    /// Converts a number or numeric text to a 32-bit float and rounds it to 2 decimal places, ties to even; null gives 0.
    /// </summary>
    /// <exception cref="FormatException">The text is not a number.</exception>
    /// <exception cref="OverflowException">The value does not fit.</exception>
    /// <exception cref="InvalidCastException">The value is of a kind that does not convert to a number.</exception>
    public static float Float(object? o)
    {
        var value = Convert.ToSingle(o, CultureInfo.CurrentCulture);

        // Rounded as a double: the float's exact value decides the tie, as the float itself was given.
        return (float)Math.Round((double)value, 2, MidpointRounding.ToEven);
    }

    /// <summary>A uniform integer (drawn from <see cref="RandomSource.Shared"/>) from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the two are equal.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="min"/> is greater than <paramref name="max"/>.</exception>
    public static int RandomInt(int min, int max) => RandomSource.Shared.Next(min, max);

    /// <summary>A uniform float (drawn from <see cref="RandomSource.Shared"/>) from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Random(float min, float max)
    {
        // 2^24 + 1 equally likely steps from 0 to 1, so both ends come up as often as any inner point.
        const int Steps = 1 << 24;
        var step = RandomSource.Shared.Next(0, Steps + 1);
        if (step == Steps)
        {
            return max;
        }

        var value = min + ((max - min) * (step / (float)Steps));
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }
}
