/*
 * Checks the rules by which the updater turns settings, names and files on disk into answers,
 * without running a download or an extraction. The tests set the platform, the configuration or
 * the persistent files first and then ask one question of Updater or FileList. The install checks
 * read the persistent folder, so the order in which files are written decides the expected answer.
 * The last test runs a frame because it observes a component removing itself.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>Server paths, the chosen server's path rules, file lists, install checks and the single instance.</summary>
public sealed class LayoutTests : UpdaterTest
{
    /// <summary>
    /// Only the iPhone player gives "ios"; Desktop shares "android" with Android. Debug mode picks
    /// "test" over "production", and version 0 is written like any other, as in "android/test/0/".
    /// </summary>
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

    /// <summary>
    /// Folding comes first: "a//b" becomes "a/b", and only then is each "/" replaced. In the other
    /// order "%2F%2F" would be left with nothing to fold. An empty separator keeps the plain
    /// slashes.
    /// </summary>
    [Theory]
    [InlineData("/", "android//production/3/a.txt", "android/production/3/a.txt")]
    [InlineData("", "a//b/c", "a/b/c")]
    [InlineData("%2F", "android//production/3/a.txt?k=v", "android%2Fproduction%2F3%2Fa.txt?k=v")]
    [InlineData("|", "a/b", "a|b")]
    public void EncodeUrl_FoldsDoubleSlashes_ThenAppliesTheSeparator(string slash, string path, string expected)
    {
        var updater = Updater;
        // Set directly, so that the separator under test is used without a server having been
        // chosen.
        updater._currUrls = new ConfigUrls("https://cdn.example.org/", slash, "");

        Assert.Equal(expected, updater.EncodeURL(path));
    }

    [Fact]
    public void FileList_TrimsFields_IgnoresShortLines_AndToleratesCarriageReturns()
    {
        var path = InPersistent("puzzle.txt");
        WritePersistent("puzzle.txt", " puzzle/a.abpack |aaaa \r\nxy\n\npuzzle/b.abpack|bbbb\r\npuzzle/a.abpack|cccc\n");

        var map = FileList.ReadMap(path);

        // "xy" and the blank line are dropped, and of the two entries for puzzle/a.abpack the
        // later one, "cccc", wins.
        Assert.Equal(new Dictionary<string, string> { ["puzzle/a.abpack"] = "cccc", ["puzzle/b.abpack"] = "bbbb" }, map);
        Assert.Empty(FileList.ReadMap(InPersistent("missing.txt")));
        // Join ends every line with a newline, so text with and without a final newline gives the
        // same result and no empty line is added.
        Assert.Equal("a|1\nb|2\n", FileList.Join(FileList.SplitLines("a|1\nb|2")));
        Assert.Equal("a|1\nb|2\n", FileList.Join(FileList.SplitLines("a|1\nb|2\n")));
    }

    /// <summary>
    /// The list file is required in every row. Flag 2 adds the folder under the first prefix and 4
    /// the one under the second, so 6 wants both; 1 alone asks for no folder.
    /// </summary>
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

        // Both a list and a folder named "outside" exist, so the refusals below do not merely
        // reflect missing files.
        WriteFile(Path.Combine(TempFolder, "outside.txt"), [1]);
        Directory.CreateDirectory(Path.Combine(TempFolder, "outside"));
        Assert.False(updater.IsAppIsInstalled("../outside"));
        Assert.False(updater.BackCheckSubAppInstalled("../outside", 0, "", ""));
        Assert.False(updater.BackCheckSubAppInstalled("puzzle", 2, "../", ""));
    }

    [Fact]
    public void SecondUpdater_RemovesItself_AndTheFirstStaysTheInstance()
    {
        var first = Updater;
        var second = new Playhouse.Engine.Core.SceneObject("another").AddComponent<AppUpdateAndDownloader>();
        // The second component is gone after one frame, while Instance still points at the first.
        RunFrames(1);

        Assert.Same(first, AppUpdateAndDownloader.Instance);
        Assert.False(second.IsAlive);
        Assert.Equal(AppUpdateAndDownloader.ObjectName, first.SceneObject.Name);
        Assert.True(AppUpdateAndDownloader.IsInited());
    }
}
