using System.Text;
using BenchmarkDotNet.Attributes;
using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Benchmarks;

/// <summary>
/// String tables as the sample content loads them, at ten times the size: six apps with 100 keys each in English
/// and Chinese. A lookup found in the current language, one that falls back to English, reading one table, and a
/// change of language with 1,000 keyed texts on screen.
/// </summary>
[MemoryDiagnoser]
public class LocalizationBenchmarks
{
    private const int Apps = 6;
    private const int Keys = 100;
    private readonly byte[] _table = Table("app0", "文字");
    private HeadlessHost _host = null!;
    private Localizer _localizer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 60f);
        _localizer = Localization.Current;
        for (var app = 0; app < Apps; app++)
        {
            _localizer.Add(app, [
                StringTable.Parse(Table("app" + app, "text"), "en.json", "en"),
                StringTable.Parse(Table("app" + app, "文字", skipLast: true), "zh-Hans.json", "zh-Hans"),
            ]);
        }

        _localizer.Language = "zh-Hans";
        for (var i = 0; i < 1_000; i++)
        {
            new SceneObject("t" + i, useRectTransform: true).AddComponent<UI.Text>().TextKey = "app" + (i % Apps) + ".key" + (i % Keys);
        }

        _host.Step(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public string GetInCurrentLanguage() => _localizer.Get("app0.key50");

    [Benchmark]
    public string GetFallingBackToEnglish() => _localizer.Get("app0.key" + (Keys - 1));

    [Benchmark]
    public int ParseTable() => StringTable.Parse(_table, "zh-Hans.json", "zh-Hans").Count;

    [Benchmark]
    public void SwitchLanguageWith1000KeyedTexts()
    {
        _localizer.Language = "en";
        _localizer.Language = "zh-Hans";
    }

    private static byte[] Table(string app, string word, bool skipLast = false)
    {
        var json = new StringBuilder("{\n");
        for (var k = 0; k < (skipLast ? Keys - 1 : Keys); k++)
        {
            json.Append($"  \"{app}.key{k}\": \"{word} {k} {{0}}\",\n");
        }

        return Encoding.UTF8.GetBytes(json.Append("}\n").ToString());
    }
}
