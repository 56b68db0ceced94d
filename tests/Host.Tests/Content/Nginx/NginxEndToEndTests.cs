/*
 * Takes content from a source folder through the build tool and a real nginx to the persistent
 * folder, and compares the result byte for byte with the server root. The source is built twice:
 * the first build supplies the shipped files, the second the server's. nginx has to be running
 * before the build settings are made, since its address holds a port chosen at start. StartLaunch
 * and StartUpdatePhase then drive the updater through its slots and record a trace in _launch.
 * Once the launch has handed over, the test refills the slots and downloads the sub-app that was
 * not shipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Playhouse.Host.Content;
using Playhouse.Host.Launch;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Content.Nginx;

/// <summary>
/// The whole chain on real parts: the content tool builds the app's shipped content from a source, then the server
/// root of the next release (one bundle changed, one added); nginx serves that root; the launch extracts the shipped
/// content, runs update passes until one finds nothing, and a sub-app that was not shipped is downloaded and installed.
/// </summary>
public sealed class NginxEndToEndTests : UpdaterTest
{
    /// <summary>
    /// Both numbers repeat values of Manifest, "wrapVersion" and farm's "version", and must change
    /// with them: they name the folders under android/production where the test looks for the built
    /// files.
    /// </summary>
    private const int WrapVersion = 3;
    private const int FarmVersion = 4;

    /// <summary>
    /// farm has no "shipped" flag, which leaves it out of the shipped content and for the download
    /// at the end. The comma after its entry is not strict JSON, so the tool's reader has to accept
    /// it.
    /// </summary>
    private const string Manifest = """
        {
          "format": 1,
          "resVersion": 2,
          "wrapVersion": 3,
          "timeOut": 20,
          "testLocalUrl": true,
          "subApps": [
            { "name": "puzzle", "version": 2, "shipped": true },
            { "name": "farm", "version": 4 },
          ]
        }
        """;

    /// <summary>
    /// The trace the test waits on: "hand-over" ends the launch, and a line starting with "package
    /// " ends the later download.
    /// </summary>
    private readonly List<string> _launch = [];

    [Fact]
    public void LaunchUpdatesFromNginx_ThenDownloadsAndInstallsASubApp()
    {
        var source = Path.Combine(TempFolder, "source");
        WriteSource(source, release: 1);
        BuildContent(source, Path.Combine(TempFolder, "out1"));
        // Only the shipped half of the first build is used. Taking it from release 1 and the
        // server from release 2 is what gives the launch something to update.
        CopyFolder(Path.Combine(TempFolder, "out1", "shipped"), Shipped);

        // Written over the same folder: the main page changes, one bundle is added, and the other
        // files keep their text and so their digests.
        WriteSource(source, release: 2);
        var server = BuildContent(source, Path.Combine(TempFolder, "out2"));

        using var nginx = NginxServer.Start(server, TempFolder);
        ContextServices.Use(new BuildSettings { ContentUrl = nginx.BaseUrl, SecondContentUrl = nginx.BaseUrl });

        // The launch reads the shipped configuration and turns updates on itself.
        var config = JsonNode.Parse(File.ReadAllText(InShipped("config.json")))!.AsObject();
        // Only this key is changed; the rest of the configuration reaches the updater as the tool
        // wrote it.
        config["UpdateMode"] = true;
        AppConst.SetConfig(config.ToJsonString());

        var updater = Updater;
        StartLaunch(updater);
        RunUntil(() => _launch.Contains("hand-over"), 6000, "the launch's hand-over");

        // One completed pass brings release 2 in, and the second finds nothing because the
        // installed list then equals the server's.
        Assert.Equal(
            ["extracted mainapp", "extracted AllSubApp", "pass complete mainapp", "pass nothing", "hand-over"],
            _launch.Where(l => !l.StartsWith("update ", StringComparison.Ordinal) && !l.StartsWith("sub-apps ", StringComparison.Ordinal)));
        var root = Path.Combine(server, "android", "production", WrapVersion.ToString(CultureInfo.InvariantCulture));
        var mainList = File.ReadAllText(Path.Combine(root, "mainapp.txt"));
        Assert.Equal(mainList, ReadPersistent("mainapp.txt"));
        // Walks the server's own list, so unchanged files that came from the shipped package are
        // compared too, not just the downloaded ones.
        foreach (var path in ListedPaths(mainList))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, path)), File.ReadAllBytes(InPersistent(path)));
        }

        Assert.Equal("page, release 2", ReadPersistent("mainapp/mainapp_mainpage.abpack"));
        Assert.Equal("added in release 2", ReadPersistent("mainapp/ui/new.abpack"));
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.False(updater.IsAppIsInstalled("farm"));

        // The changed and the added file came from nginx, the unchanged ones were not fetched again.
        var fetched = nginx.AccessLog();
        // In the log line the request ends with a quotation mark followed by the status, so this
        // text matches an answer of 200 and not a 200 elsewhere in the line.
        Assert.Contains(fetched, l => l.Contains("/mainapp/mainapp_mainpage.abpack?ran=", StringComparison.Ordinal) && l.Contains("\" 200 ", StringComparison.Ordinal));
        Assert.Contains(fetched, l => l.Contains("/mainapp/ui/new.abpack?ran=", StringComparison.Ordinal));
        // The font has the same text in both releases, so it must not have been requested at all.
        Assert.DoesNotContain(fetched, l => l.Contains("/mainapp/mainapp_font.abpack", StringComparison.Ordinal));

        // The sub-app that was not shipped: both packages, its list, its folders.
        updater.OnComplete = app => _launch.Add("package complete " + app);
        // The hand-over emptied the slots, so they are filled again before the download starts.
        // Either outcome ends the wait below, and a failure then shows up as the wrong last line
        // instead of a timeout.
        updater.OnFail = app => _launch.Add("package failed " + app);
        updater.DownloadSonApp("farm", FarmVersion);
        RunUntil(() => _launch.Exists(l => l.StartsWith("package ", StringComparison.Ordinal)), 6000, "the farm package");

        Assert.Equal("package complete farm", _launch[^1]);
        Assert.True(updater.IsAppIsInstalled("farm"));
        var farmRoot = Path.Combine(server, "android", "production", FarmVersion.ToString(CultureInfo.InvariantCulture));
        var farmList = File.ReadAllText(Path.Combine(farmRoot, "farm.txt"));
        Assert.Equal(farmList, ReadPersistent("farm.txt"));
        // The list covers both folders of the sub-app, "farm/" and "farmraw/", so a package
        // missing from the download would show in the file checks below.
        Assert.Equal(["farm/farm.abpack", "farm/levels/field.abpack", "farmraw/sounds/moo.mp3"], ListedPaths(farmList).Order(StringComparer.Ordinal));
        Assert.Equal(Text("farm bundle"), File.ReadAllBytes(InPersistent("farm/farm.abpack")));
        Assert.Equal(Text("field level"), File.ReadAllBytes(InPersistent("farm/levels/field.abpack")));
        Assert.Equal(Text("moo"), File.ReadAllBytes(InPersistent("farmraw/sounds/moo.mp3")));
        Assert.True(Directory.Exists(InPersistent("farm/levels")));
        Assert.True(Directory.Exists(InPersistent("farmraw/sounds")));
        // Nothing temporary may remain after a successful install: no package, no "_" file and no
        // ".part" file.
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith(".zip", StringComparison.Ordinal) || f.EndsWith('_') || f.EndsWith(".part", StringComparison.Ordinal));
    }

    private static byte[] Text(string text) => Packages.Bytes(text);

    private static string[] ListedPaths(string list) =>
        [.. list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line[..line.LastIndexOf('|')])];

    /// <summary>A small source; release 2 changes the main page and adds a bundle.</summary>
    private static void WriteSource(string root, int release)
    {
        // The source layout differs from the installed one: "subapps/farm/files/" ends up as
        // "farm/" and "subapps/farm/raw/" as "farmraw/". So "subapps/farm/raw/sounds/moo.mp3" is
        // later expected at "farmraw/sounds/moo.mp3".
        var files = new Dictionary<string, string>
        {
            ["content.json"] = Manifest,
            ["bytes/Assembly-Gamecode.dll.bytes"] = "game code",
            ["bytes/mscorlib.dll.bytes"] = "metadata",
            ["mainapp/mainapp"] = "manifest",
            ["mainapp/mainapp_mainpage.abpack"] = "page, release " + release.ToString(CultureInfo.InvariantCulture),
            ["mainapp/mainapp_font.abpack"] = "font",
            ["mainappraw/intro.txt"] = "hello, players",
            ["subapps/puzzle/files/puzzle.abpack"] = "puzzle bundle",
            ["subapps/puzzle/raw/voice.ogg"] = "voice",
            ["subapps/farm/files/farm.abpack"] = "farm bundle",
            ["subapps/farm/files/levels/field.abpack"] = "field level",
            ["subapps/farm/raw/sounds/moo.mp3"] = "moo",
        };
        if (release >= 2)
        {
            files["mainapp/ui/new.abpack"] = "added in release 2";
        }

        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    /// <summary>Runs the built content tool from this test's output; returns the server root.</summary>
    private static string BuildContent(string source, string output)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "playhouse-content.dll");
        var shipped = Path.Combine(output, "shipped");
        var server = Path.Combine(output, "server");
        // The arguments are passed as a list, so a temp path with spaces stays one argument.
        var start = new ProcessStartInfo("dotnet", [tool, "build", source, "--shipped", shipped, "--server", server, "--platform", "android", "--channel", "production"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the content tool did not start");
        // Errors are read in the background while the output is read to its end. Reading one after
        // the other could hang both processes once the tool fills the pipe nobody is reading.
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the content tool did not finish within a minute");
        Assert.True(process.ExitCode == 0, $"the content tool failed ({process.ExitCode}): {text} {errors.Result}");
        return server;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a file already present in the target makes it throw.
            File.Copy(file, target);
        }
    }

    private void StartLaunch(AppUpdateAndDownloader updater)
    {
        updater.OnComplete = name =>
        {
            _launch.Add("extracted " + name);
            // The slots must hold the next phase's delegates before InitSubApp runs; otherwise
            // this one would receive its completion and start it again.
            updater.OnComplete = null;
            updater.OnProgress = f => _launch.Add("sub-apps " + f.ToString(CultureInfo.InvariantCulture));
            updater.OnComplete = all =>
            {
                _launch.Add("extracted " + all);
                StartUpdatePhase(updater);
            };
            updater.InitSubApp();
        };
        updater.InitGame();
    }

    private void StartUpdatePhase(AppUpdateAndDownloader updater)
    {
        void ClearAll()
        {
            updater.OnProgress = null;
            updater.OnComplete = null;
            updater.OnFail = null;
            updater.OnNoUpdate = null;
        }

        updater.OnProgress = f => _launch.Add("update " + f.ToString(CultureInfo.InvariantCulture));
        updater.OnComplete = app =>
        {
            _launch.Add("pass complete " + app);
            // A completed pass starts another until one finds nothing, which is how the launch
            // confirms that the installed content is current.
            updater.UpdateGame("mainapp", -1);
        };
        updater.OnNoUpdate = () =>
        {
            ClearAll();
            _launch.Add("pass nothing");
            _launch.Add("hand-over");
        };
        updater.OnFail = app =>
        {
            // Clearing comes first, so that a completion reported after the failure cannot start a
            // new pass.
            ClearAll();
            updater.CancelDownload();
            _launch.Add("pass failed " + app);
            // A failure hands over as well, so the test stops waiting and the trace comparison
            // shows "pass failed".
            _launch.Add("hand-over");
        };
        updater.UpdateGame("mainapp", -1);
    }
}
