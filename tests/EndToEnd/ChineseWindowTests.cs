using System.Text;
using System.Text.RegularExpressions;
using Playhouse.Engine.Assets;
using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The app in Simplified Chinese, in the window: the launch page, the main page, the delete question and the loading
/// page show the string tables' Chinese, no English words, and no character the app's font would draw as a box.
/// Each shot's drawn texts come from the texts file the play script writes beside it.
/// </summary>
public sealed partial class ChineseWindowTests : IDisposable
{
    private readonly SampleRun _run = new("chinese");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void ChineseRun_ShowsChineseTexts_OnEveryPage()
    {
        string Shot(string name) => Path.Combine(_run.Folder, name + ".png");
        _run.Play($"""
            wait 0.8
            shot "{Shot("launch")}"
            until-scene MainApp_MainPage 40
            until-log "MainPage>> \"shadows\" is a download of" 40
            wait 1.0
            shot "{Shot("main")}"
            tap Tile_balloons/Delete
            wait 0.8
            shot "{Shot("question")}"
            tap Dialog/Box/Panel/Yes
            wait 0.6
            tap Tile_balloons/Play
            wait 0.6
            shot "{Shot("loading")}"
            exit 0
            """, window: true, "--window", "1280x720", "--language", "ChineseSimplified");

        var expected = new Dictionary<string, string[]>
        {
            ["launch"] = ["正在加载…"],
            ["main"] = ["戳气球", "影子配对", "获取", "开始玩！", "内容 1 · 应用 1"],
            ["question"] = ["要把“戳气球”从这台设备上删除吗？", "保留", "删除"],
            ["loading"] = ["出发啦！", "戳气球"],
        };
        var font = FontAsset.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "PlayhouseSans-Regular.otf")), "PlayhouseSans-Regular.otf")!;
        foreach (var (name, texts) in expected)
        {
            Assert.True(Colours(Load(Shot(name))) > 100, name + " looks blank");
            var drawn = File.ReadAllLines(Path.ChangeExtension(Shot(name), ".texts.txt"), Encoding.UTF8);
            foreach (var text in texts)
            {
                Assert.True(drawn.Any(l => l.Contains(text, StringComparison.Ordinal)), $"{name}: \"{text}\" is not drawn; drawn: {string.Join(" | ", drawn)}");
            }

            // Sizes ("153 KB") and figures may stay Latin; a word of English may not.
            Assert.DoesNotContain(drawn, l => EnglishWord().IsMatch(l));
            var boxes = drawn.SelectMany(l => l.EnumerateRunes()).Where(r => r.Value > ' ' && !font.HasGlyph(r.Value)).Distinct().ToList();
            Assert.True(boxes.Count == 0, $"{name}: the font has no glyph for {string.Join(" ", boxes)}");
            SaveArtefact(Shot(name), $"chinese-{name}.png");
        }
    }

    [GeneratedRegex("[A-Za-z]{3,}")]
    private static partial Regex EnglishWord();
}
