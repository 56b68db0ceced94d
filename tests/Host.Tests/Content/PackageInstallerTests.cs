using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>The sub-app install on its own: packages, list and marker, and where a failing install ends.</summary>
public sealed class PackageInstallerTests : CollaboratorTest
{
    private const int Version = 6;

    private readonly List<string> _progress = [];

    private PackageInstallRequest Request(bool background, string bundles = "", string raw = "") => new(
        "puzzle",
        Version,
        S1,
        Root(Version),
        bundles.Length == 0 ? Persistent : InPersistent(bundles),
        raw.Length == 0 ? Persistent : InPersistent(raw),
        background,
        f => _progress.Add("bundle " + f),
        f => _progress.Add("raw " + f),
        Operation,
        WebUrl);

    private void Serve(bool raw = true, bool list = true)
    {
        var server = Server["s1"];
        server.Put(Root(Version) + "puzzle.zip", Zip(("puzzle/a.abpack", "a")));
        if (raw)
        {
            server.Put(Root(Version) + "puzzleraw.zip", Zip(("puzzleraw/b.txt", "b")));
        }

        if (list)
        {
            server.Put(Root(Version) + "puzzle.txt", FileList(("puzzle/a.abpack", "a"), ("puzzleraw/b.txt", "b")));
        }
    }

    [Theory]
    [InlineData(false, "", "")]
    [InlineData(true, "ab/", "rw/")]
    public void Install_UnpacksBothPackagesIntoTheirFolders_ThenWritesListAndMarker(bool background, string bundles, string raw)
    {
        Serve();

        var result = Await(PackageInstaller.Install(Request(background, bundles, raw)));

        Assert.Equal(PackageInstallStep.Installed, result.Step);
        Assert.Equal("a", ReadPersistent(bundles + "puzzle/a.abpack"));
        Assert.Equal("b", ReadPersistent(raw + "puzzleraw/b.txt"));
        Assert.Equal(FileList(("puzzle/a.abpack", "a"), ("puzzleraw/b.txt", "b")), ReadPersistent("puzzle.txt"));
        Assert.Equal(Version, Preferences.GetInt("install_app_puzzle", 0));
        Assert.False(File.Exists(InPersistent("puzzle.zip")));
        Assert.False(File.Exists(InPersistent("puzzleraw.zip")));
        Assert.Equal("bundle 1", _progress[_progress.FindIndex(p => p.StartsWith("raw", StringComparison.Ordinal)) - 1]);
        Assert.Equal("raw 1", _progress[^1]);
    }

    [Theory]
    [InlineData(false, nameof(PackageInstallStep.Installed))]
    [InlineData(true, nameof(PackageInstallStep.RawNotFetched))]
    public void MissingRawPackage_IsAFailureOnlyInTheBackground(bool background, string step)
    {
        var expected = Enum.Parse<PackageInstallStep>(step);
        Serve(raw: false);

        var result = Await(PackageInstaller.Install(Request(background)));

        Assert.Equal(expected, result.Step);
        Assert.Equal(expected == PackageInstallStep.Installed, File.Exists(InPersistent("puzzle.txt")));
    }

    [Theory]
    [InlineData("bundle", nameof(PackageInstallStep.BundleNotFetched))]
    [InlineData("list", nameof(PackageInstallStep.ListNotFetched))]
    public void FailingStep_EndsTheInstall_WithoutAList(string missing, string step)
    {
        var expected = Enum.Parse<PackageInstallStep>(step);
        Serve(list: missing != "list");
        if (missing == "bundle")
        {
            Server["s1"].Status[Root(Version) + "puzzle.zip"] = 500;
        }

        var result = Await(PackageInstaller.Install(Request(background: false)));

        Assert.Equal(expected, result.Step);
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        Assert.Equal(0, Preferences.GetInt("install_app_puzzle", 0));
        Assert.NotEmpty(result.Why);
    }

    [Fact]
    public void ProgressListenerThatCancels_EndsTheInstallAtOnce()
    {
        Serve();

        // The first report of the raw step cancels: its transfer ends, and the step's own end report finds the cancel.
        var request = Request(background: false) with { RawProgress = _ => Operation.Cancel(logErrors: false) };

        var result = Await(PackageInstaller.Install(request));

        Assert.Equal(PackageInstallStep.Cancelled, result.Step);
        Assert.Empty(Server.HitsOn("s1", "puzzle.txt"));
        Assert.False(Directory.Exists(InPersistent("puzzle")));
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
    }
}
