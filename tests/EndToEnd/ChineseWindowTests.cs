using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The app in Simplified Chinese, in the window: the launch page, the main page, the delete question and the loading
/// page show the string tables' Chinese, no English words, and no character the app's font would draw as a box.
/// Each shot's drawn texts come from the texts file the play script writes beside it.
/// </summary>
public sealed class ChineseWindowTests : IDisposable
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
        foreach (var (name, texts) in expected)
        {
            Assert.True(Colours(Load(Shot(name))) > 100, name + " looks blank");
            var drawn = DrawnTexts.Of(Shot(name));
            DrawnTexts.AssertShows(drawn, texts, name);
            DrawnTexts.AssertChinese(drawn, name);
            SaveArtefact(Shot(name), $"chinese-{name}.png");
        }
    }
}
