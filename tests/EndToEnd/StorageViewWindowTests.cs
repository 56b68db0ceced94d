using Playhouse.Host.Content;
using Xunit;
using static Playhouse.EndToEnd.Tests.ScreenshotChecks;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The main page's storage view in the window at 4:3 and 21:9: every tile's size (the download's from the server's
/// package meta files, the installed sub-app's from its files on disk), and the delete question with "Keep" as the
/// inviting green button on the left.
/// </summary>
public sealed class StorageViewWindowTests : IDisposable
{
    private readonly SampleRun _run = new("storage");

    public void Dispose() => _run.Dispose();

    [WindowTheory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void StorageView_ShowsEachTilesSize_AndTheDeleteQuestionInvitesToKeep(int width, int height)
    {
        var main = Path.Combine(_run.Folder, $"storage-{width}x{height}.png");
        var question = Path.Combine(_run.Folder, $"keep-{width}x{height}.png");
        var output = _run.Play($"""
            until-log "MainPage>> \"shadows\" is a download of" 40
            wait 1.2
            shot "{main}"
            tap Tile_balloons/Delete
            wait 0.8
            shot "{question}"
            exit 0
            """, window: true, "--window", $"{width}x{height}");

        // The download size is what the server's meta files say; the installed size is what the files take.
        var version = SampleRun.VersionFolder(SampleRun.ServerRoot);
        long Meta(string file) => StorageSizes.ParseMetaSize(File.ReadAllText(Path.Combine(version, file + ".txt")))!.Value;
        var download = Meta("shadows.zip") + Meta("shadowsraw.zip");
        Assert.Contains($"MainPage>> \"shadows\" is a download of {StorageSizes.Describe(download)}", output, StringComparison.Ordinal);
        var installed = StorageSizes.InstalledBytes(_run.Root, "balloons");
        Assert.True(installed > 0, "balloons is not installed");
        Assert.Contains($"MainPage>> \"balloons\" takes {StorageSizes.Describe(installed)} on this device", output, StringComparison.Ordinal);

        // Rows count from the bottom. The question's two buttons sit low in the middle: bright green left of the
        // centre ("Keep"), none right of it ("Remove").
        var shot = Load(question, width, height);
        static bool Green(Engine.Mathematics.Color32 c) => c.G > 180 && c.R < 140 && c.B < 150;
        int Band(float x0, float x1) => Count(shot, (int)(x0 * width), (int)(0.2f * height), (int)(x1 * width), (int)(0.42f * height), Green);
        Assert.True(Band(0.25f, 0.5f) > 2000, $"no green Keep button left of the centre ({Band(0.25f, 0.5f)})");
        Assert.True(Band(0.5f, 0.75f) < 200, $"green right of the centre ({Band(0.5f, 0.75f)})");

        Load(main, width, height);
        SaveArtefact(main, $"storage-{width}x{height}.png");
        SaveArtefact(question, $"keep-{width}x{height}.png");
    }
}
