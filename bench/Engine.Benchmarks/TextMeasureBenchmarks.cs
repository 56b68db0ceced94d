using BenchmarkDotNet.Attributes;
using Playhouse.Engine.UI;

namespace Playhouse.Engine.Benchmarks;

/// <summary>
/// What measuring a line costs in the app's font, by advances alone and with each pair kerned (the GPOS lookups),
/// for an English and a Chinese line.
/// </summary>
[MemoryDiagnoser]
public class TextMeasureBenchmarks
{
    private FontMetrics _metrics = null!;
    private int[] _codepoints = [];

    [Params("Tap to play! Ready? Today we Pop AVAV balloons.", "欢迎来到游戏乐园！我们非常重视您和孩子的个人信息与隐私保护。")]
    public string Line { get; set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var font = Path.Combine(AppContext.BaseDirectory, "Fonts", "PlayhouseSans-Regular.otf");
        _metrics = FontMetrics.Read(File.ReadAllBytes(font)) ?? throw new InvalidOperationException(font + " is no readable font");
        _codepoints = [.. Line.EnumerateRunes().Select(r => r.Value)];
    }

    [Benchmark(Baseline = true)]
    public long Advances()
    {
        var units = 0L;
        foreach (var cp in _codepoints)
        {
            units += _metrics.Advance(cp);
        }

        return units;
    }

    [Benchmark]
    public long AdvancesAndKerning()
    {
        var units = 0L;
        var previous = -1;
        foreach (var cp in _codepoints)
        {
            units += _metrics.Advance(cp) + (previous < 0 ? 0 : _metrics.Kerning(previous, cp));
            previous = cp;
        }

        return units;
    }
}
