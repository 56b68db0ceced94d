/*
 * Compares the easing curves with a CSV table of reference values and pins their edge behaviour.
 * ReadTable feeds both the per-row theory and the check that every curve has rows. The remaining
 * tests need no table: they cover clamping, overshoot and an undefined enum value.
 */
using System.Globalization;
using Playhouse.Engine.Tweening;
using Xunit;

namespace Playhouse.Engine.Tests.Tweening;

public sealed class EaseFunctionsTests
{
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "TestData", "easing", "penner.csv");

    // Float32 curves against float64 reference values.
    private const double Tolerance = 2e-6;

    public static TheoryData<string, float, double> ReferenceValues()
    {
        var data = new TheoryData<string, float, double>();
        foreach (var (curve, t, value) in ReadTable())
        {
            data.Add(curve, t, value);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ReferenceValues))]
    public void Evaluate_PennerReferenceTable_Matches(string curve, float t, double expected)
    {
        // Parsing is case-sensitive and throws on an unknown name, so the first column must spell
        // the enum members exactly.
        var ease = Enum.Parse<Ease>(curve);
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), Tolerance);
    }

    [Fact]
    public void ReferenceTable_CoversEveryEase()
    {
        var covered = ReadTable().Select(r => r.Curve).ToHashSet();
        // Comparing sorted names works both ways: an ease without rows fails, and so does a row
        // without an ease.
        Assert.Equal(Enum.GetNames<Ease>().Order(), covered.Order());
    }

    [Fact]
    public void Evaluate_OutsideUnitRange_IsClampedToExactEnds()
    {
        // Exact comparison, with no tolerance, so a finished curve lands precisely on its end
        // value.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 3f));
        }
    }

    [Fact]
    public void Evaluate_OvershootingCurves_LeaveUnitRange()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void Evaluate_UnknownEase_Throws()
    {
        // The cast gives a value with no enum member; the message must include it.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => EaseFunctions.Evaluate((Ease)99, 0.5f));
        Assert.Contains("99", ex.Message, StringComparison.Ordinal);
    }

    private static IEnumerable<(string Curve, float T, double Value)> ReadTable()
    {
        // Skips the header line; blank lines are passed over below.
        foreach (var line in File.ReadLines(TablePath).Skip(1))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var cells = line.Split(',');
            // Invariant culture keeps the decimal point readable on machines that use a decimal
            // comma.
            yield return (cells[0], float.Parse(cells[1], CultureInfo.InvariantCulture), double.Parse(cells[2], CultureInfo.InvariantCulture));
        }
    }
}
