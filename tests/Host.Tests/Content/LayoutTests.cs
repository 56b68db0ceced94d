using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>Server paths, URL forms, file lists, install checks and the progress and time arithmetic.</summary>
public sealed class LayoutTests : UpdaterTest
{
    [Theory]
    [InlineData(RuntimePlatform.Android, false, 12, "android/production/12/")]
    [InlineData(RuntimePlatform.Android, true, 12, "android/test/12/")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, 3, "ios/production/3/")]
    [InlineData(RuntimePlatform.Desktop, true, 0, "android/test/0/")]
    public void RootPath_NamesPlatformChannelAndVersion(RuntimePlatform platform, bool debug, int version, string expected)
    {
        UsePlatform(platform);
        Configure(debugMode: debug);

        Assert.Equal(expected, Updater.GetResRootPath(version));
    }

    [Theory]
    [InlineData("/", "android//production/3/a.txt", "android/production/3/a.txt")]
    [InlineData("", "a//b/c", "a/b/c")]
    [InlineData("%2F", "android//production/3/a.txt?k=v", "android%2Fproduction%2F3%2Fa.txt?k=v")]
    [InlineData("|", "a/b", "a|b")]
    public void EncodeUrl_FoldsDoubleSlashes_ThenAppliesTheSeparator(string slash, string path, string expected)
    {
        var updater = Updater;
        updater._currUrls = new ConfigUrls("https://cdn.example.org/", slash, "");

        Assert.Equal(expected, updater.EncodeURL(path));
    }

    [Fact]
    public void RequestUrls_CarryTheSuffixAndTheStampOrDigest()
    {
        // 2024-12-23 15:07:09 local: the stamp writes the minute where the month would go, and a 12-hour hour.
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 12, 23, 15, 7, 9, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        using var clock = EngineClock.Use(time);
        var updater = Updater;
        var plain = new ConfigUrls("https://cdn.example.org/", "/", "");
        var suffixed = new ConfigUrls("https://cdn.example.org/", "/", "token=abc");

        Assert.Equal("20240723030709", AppUpdateAndDownloader.TimeStamp());
        Assert.Equal("https://cdn.example.org/android/production/3/mainapp.txt?ran=20240723030709", updater.FileListUrl(plain, "android/production/3/", "mainapp"));
        Assert.Equal("https://cdn.example.org/android/production/3/mainapp.txt?token=abc&ran=20240723030709", updater.FileListUrl(suffixed, "android/production/3/", "mainapp"));
        Assert.Equal("https://cdn.example.org/android/production/3/mainapp/a.abpack?token=abc&ran=0123", updater.ContentFileUrl(suffixed, "android/production/3/", "mainapp/a.abpack", "0123"));
    }

    [Fact]
    public void FileList_TrimsFields_IgnoresShortLines_AndToleratesCarriageReturns()
    {
        var path = InPersistent("puzzle.txt");
        WritePersistent("puzzle.txt", " puzzle/a.abpack |aaaa \r\nxy\n\npuzzle/b.abpack|bbbb\r\npuzzle/a.abpack|cccc\n");

        var map = FileList.ReadMap(path);

        Assert.Equal(new Dictionary<string, string> { ["puzzle/a.abpack"] = "cccc", ["puzzle/b.abpack"] = "bbbb" }, map);
        Assert.Empty(FileList.ReadMap(InPersistent("missing.txt")));
        Assert.Equal("a|1\nb|2\n", FileList.Join(FileList.SplitLines("a|1\nb|2")));
        Assert.Equal("a|1\nb|2\n", FileList.Join(FileList.SplitLines("a|1\nb|2\n")));
    }

    [Theory]
    [InlineData(0, new[] { "puzzle.txt" }, true)]
    [InlineData(2, new[] { "puzzle.txt" }, false)]
    [InlineData(2, new[] { "puzzle.txt", "ab/puzzle/x" }, true)]
    [InlineData(6, new[] { "puzzle.txt", "ab/puzzle/x" }, false)]
    [InlineData(6, new[] { "puzzle.txt", "ab/puzzle/x", "raw/puzzle/y" }, true)]
    [InlineData(6, new[] { "ab/puzzle/x", "raw/puzzle/y" }, false)]
    [InlineData(1, new[] { "puzzle.txt" }, true)]
    public void BackgroundInstallCheck_FollowsItsFlagsAndPrefixes(int flags, string[] files, bool installed)
    {
        foreach (var file in files)
        {
            WritePersistent(file, "x");
        }

        Assert.Equal(installed, Updater.BackCheckSubAppInstalled("puzzle", flags, "ab/", "raw/"));
    }

    [Fact]
    public void InstallChecks_WantTheListAndTheFolder_AndRefuseNamesThatLeaveTheRoot()
    {
        var updater = Updater;
        WritePersistent("puzzle.txt", "x");
        Assert.False(updater.IsAppIsInstalled("puzzle"));
        WritePersistent("puzzle/a.abpack", "x");
        Assert.True(updater.IsAppIsInstalled("puzzle"));

        WriteFile(Path.Combine(TempFolder, "outside.txt"), [1]);
        Directory.CreateDirectory(Path.Combine(TempFolder, "outside"));
        Assert.False(updater.IsAppIsInstalled("../outside"));
        Assert.False(updater.BackCheckSubAppInstalled("../outside", 0, "", ""));
        Assert.False(updater.BackCheckSubAppInstalled("puzzle", 2, "../", ""));
    }

    [Theory]
    [InlineData("puzzle", true)]
    [InlineData("Puzzle_2", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData(" puzzle", false)]
    [InlineData("pu\0zzle", false)]
    public void AppNames_AreOnePlainSegment(string name, bool safe)
    {
        Assert.Equal(safe, AppUpdateAndDownloader.IsSafeAppName(name, out var why));
        Assert.Equal(safe, why is null);
    }

    [Theory]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(3, 4, 0f, 0f)]
    [InlineData(2, 1, 0f, 0.4f)]
    [InlineData(2, 2, 0.5f, 0.4f)]
    [InlineData(2, 3, 0.5f, 0.4f)]
    [InlineData(1, 1, 0f, 0.4f)]
    [InlineData(2, 0, 0f, 0f)]
    public void ForegroundStepRanges(int total, int step, float a, float b) =>
        Assert.Equal((a, b), AppUpdateAndDownloader.ForegroundStep(step, total));

    [Theory]
    [InlineData(1, 5, 0f, 1f)]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(3, 0, 0f, 0f)]
    [InlineData(2, 1, 0f, 0.7f)]
    [InlineData(2, 2, 0.7f, 0.3f)]
    [InlineData(2, 3, 0.7f, 0.3f)]
    [InlineData(4, 4, 0f, 0f)]
    public void BackgroundStepRanges(int total, int step, float a, float b) =>
        Assert.Equal((a, b), AppUpdateAndDownloader.BackgroundStep(step, total));

    [Theory]
    [InlineData(10, 0, 10, 30, 30)]
    [InlineData(59, 50, 1, 5, 75)]
    [InlineData(10, 0, 10, 0, 0)]
    [InlineData(0, 0, 10, 0, 600)]
    public void DownloadSeconds_FromMinuteAndSecondFields_WrapAtTheHour(int m1, int s1, int m2, int s2, int expected)
    {
        var start = new DateTimeOffset(2024, 12, 23, 9, m1, s1, TimeSpan.Zero);
        var end = new DateTimeOffset(2024, 12, 23, 10, m2, s2, TimeSpan.Zero);

        Assert.Equal(expected, AppUpdateAndDownloader.DownloadSeconds(start, end));
    }

    [Theory]
    [InlineData("levelLevel", "roomroom", "roomLevel")]
    [InlineData("Level3", "room3", "Level3")]
    [InlineData("puzzle", "puzzle", "puzzle")]
    public void SubAppIds(string app, string foreground, string background)
    {
        Assert.Equal(foreground, AppUpdateAndDownloader.ForegroundAppId(app));
        Assert.Equal(background, AppUpdateAndDownloader.BackgroundAppId(app));
    }

    [Fact]
    public void SecondUpdater_RemovesItself_AndTheFirstStaysTheInstance()
    {
        var first = Updater;
        var second = new Playhouse.Engine.Core.SceneObject("another").AddComponent<AppUpdateAndDownloader>();
        RunFrames(1);

        Assert.Same(first, AppUpdateAndDownloader.Instance);
        Assert.False(second.IsAlive);
        Assert.Equal(AppUpdateAndDownloader.ObjectName, first.SceneObject.Name);
        Assert.True(AppUpdateAndDownloader.IsInited());
    }
}
