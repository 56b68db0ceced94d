/*
 * Runs the tool's build command end to end on a sample source in a temporary folder, then checks
 * the exit code, the messages and the files on disk. The constructor writes the source and picks
 * one path for the shipped root and one for the server root; xUnit makes a new instance for each
 * test, so a test may edit its source freely. Tests start the tool through Build, and read the
 * result back with Tree for file names and Lines for file lists. Expected lists come from the
 * sample's own bytes through ExpectedList, not from the output, so a wrong path or hash in a list
 * can't confirm itself.
 */
using System.IO.Compression;
using System.Text.Json;
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;
    private readonly string _shipped;
    private readonly string _server;

    public BuildTests()
    {
        _source = SampleSource.Write(_temp.Combine("source"));
        _shipped = _temp.Combine("shipped");
        _server = _temp.Combine("server");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Extra arguments follow the fixed ones. With none, the tests below expect an Android build
    /// for the channel folder "test", with DebugMode on.
    /// </summary>
    private (int Code, string Output, string Error) Build(params string[] extra) =>
        Tool.Run(["build", _source, "--shipped", _shipped, "--server", _server, .. extra]);

    /// <summary>The expected file list of an app: "path|md5" lines of the sample files that belong to it, sorted.</summary>
    private static string[] ExpectedList(params string[] folders) =>
        SampleSource.Files
            .Select(f => (Path: SampleSource.ContentPath(f.Key), Bytes: f.Value))
            .Where(f => folders.Contains(f.Path.Split('/')[0]))
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .Select(f => f.Path + "|" + Md5.Of(f.Bytes))
            .ToArray();

    /// <summary>
    /// Splits on '\n' alone, so a '\r' would stay on its line and fail the comparison with
    /// ExpectedList. A newline at the end of the file adds no empty line.
    /// </summary>
    private static string[] Lines(string path) => File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Gives paths relative to the root with '/' on every system, in ordinal order, so results
    /// don't depend on how the file system enumerates. Only files are listed; an empty folder
    /// doesn't show.
    /// </summary>
    private static SortedSet<string> Tree(string root) =>
        new(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')), StringComparer.Ordinal);

    [Fact]
    public void Build_Android_WritesShippedRootWithConfigListsAndPackages()
    {
        var (code, output, error) = Build();
        // The tool's error text is the assertion message, so a failed build says why.
        Assert.True(code == 0, error);
        Assert.Contains("shipped-content root (android)", output);

        // The whole tree is compared, so a stray file fails too. In ordinal order '.' comes before
        // letters, which puts colors.zip ahead of colorsraw.zip. The sub-app farm has no file
        // here, although the config names it below.
        Assert.Equal(
            ["bytes.zip", "colors.txt", "colors.zip", "colorsraw.zip", "config.json", "mainapp.txt", "mainapp.zip", "mainappraw.zip", "puzzle.txt", "puzzle.zip", "puzzleraw.zip"],
            Tree(_shipped));

        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(_shipped, "config.json")));
        var c = config.RootElement;
        Assert.True(c.GetProperty("DebugMode").GetBoolean());
        Assert.False(c.GetProperty("UpdateMode").GetBoolean());
        Assert.Equal(12, c.GetProperty("wrapVersion").GetInt32());
        Assert.Equal(3, c.GetProperty("resVersion").GetInt32());
        Assert.Equal(8, c.GetProperty("timeOut").GetInt32());
        Assert.Equal(1, c.GetProperty("eventLevel").GetInt32());
        Assert.True(c.GetProperty("testLocalUrl").GetBoolean());
        Assert.Equal("puzzle", c.GetProperty("iosLocalPro").GetString());
        Assert.Equal("puzzle,colors", c.GetProperty("androidLocalPro").GetString());
        Assert.Equal(["puzzle", "colors", "farm"], c.GetProperty("subappName").EnumerateArray().Select(e => e.GetString()));
        // Versions match the names above by position: puzzle 4, colors 2, farm 12. The server root
        // uses the same numbers as folder names.
        Assert.Equal([4, 2, 12], c.GetProperty("subappVersion").EnumerateArray().Select(e => e.GetInt32()));

        // The host's single list covers three content folders, each of which ships as a package of
        // its own.
        Assert.Equal(ExpectedList("bytes", "mainapp", "mainappraw"), Lines(Path.Combine(_shipped, "mainapp.txt")));
        Assert.Equal(ExpectedList("puzzle", "puzzleraw"), Lines(Path.Combine(_shipped, "puzzle.txt")));
        Assert.DoesNotContain(".DS_Store", File.ReadAllText(Path.Combine(_shipped, "mainapp.txt")));

        // Staging folders are gone.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_temp.Path), e => Path.GetFileName(e).StartsWith('.'));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_server), e => Path.GetFileName(e).StartsWith('.'));
    }

    [Fact]
    public void Build_Packages_UnpackIntoTheirOwnFolderWithTheListedContent()
    {
        Assert.Equal(0, Build().Code);
        // Keyed by content path, which is also the entry name expected inside a package.
        var expected = SampleSource.Files.ToDictionary(f => SampleSource.ContentPath(f.Key), f => f.Value);
        foreach (var (package, folder) in new[] { ("bytes.zip", "bytes"), ("mainapp.zip", "mainapp"), ("mainappraw.zip", "mainappraw"), ("puzzle.zip", "puzzle"), ("puzzleraw.zip", "puzzleraw"), ("colorsraw.zip", "colorsraw") })
        {
            using var zip = ZipFile.OpenRead(Path.Combine(_shipped, package));
            var names = zip.Entries.Select(e => e.FullName).ToList();
            // The added '/' keeps "puzzle" from also matching files of "puzzleraw/".
            var files = expected.Keys.Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
            // The folder entry first (the folder exists after unpacking even when empty), then the files in order.
            Assert.Equal([folder + "/", .. files], names);
            // The folder entry ends in '/' and has no key in the expected map, so looking it up
            // would throw.
            foreach (var entry in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                Assert.Equal(expected[entry.FullName], copy.ToArray());
            }
        }
    }

    [Fact]
    public void Build_ServerRoot_HasVersionFoldersListsContentPackagesAndMeta()
    {
        Assert.Equal(0, Build("--channel", "production").Code);
        var root = Path.Combine(_server, "android", "production");
        // Folder names are compared as text, hence "12" before "2".
        Assert.Equal(["12", "2", "4"], Directory.EnumerateDirectories(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_server, "ios")));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_server), e => Path.GetFileName(e).StartsWith('.'));

        // On the server a sub-app's files lie unpacked beside its packages, and each package has a
        // ".zip.txt" companion, which is checked further down.
        Assert.Equal(
            ["puzzle.txt", "puzzle.zip", "puzzle.zip.txt", "puzzle/levels/level1.abpack", "puzzle/puzzle.abpack", "puzzleraw.zip", "puzzleraw.zip.txt", "puzzleraw/voice.ogg"],
            Tree(Path.Combine(root, "4")));

        // The host and a sub-app of the same version share a folder.
        var twelve = Tree(Path.Combine(root, "12"));
        Assert.Contains("mainapp.txt", twelve);
        Assert.Contains("farm.txt", twelve);
        Assert.Contains("farmraw.zip.txt", twelve);
        // The host's list and files are published here, but not its package, which the shipped
        // root does hold.
        Assert.DoesNotContain("mainapp.zip", twelve);

        foreach (var (version, app, folders) in new[] { ("12", "mainapp", new[] { "bytes", "mainapp", "mainappraw" }), ("12", "farm", ["farm", "farmraw"]), ("4", "puzzle", ["puzzle", "puzzleraw"]), ("2", "colors", ["colors", "colorsraw"]) })
        {
            var lines = Lines(Path.Combine(root, version, app + ".txt"));
            Assert.Equal(ExpectedList(folders), lines);
            foreach (var line in lines)
            {
                var (path, md5) = (line.Split('|')[0], line.Split('|')[1]);
                // Hashes the published file itself, so the list must agree with what lies beside
                // it and not only with the source.
                Assert.Equal(md5, Md5.OfFile(Path.Combine(root, version, path)));
            }
        }

        foreach (var meta in Directory.EnumerateFiles(root, "*.zip.txt", SearchOption.AllDirectories))
        {
            // Cuts the four characters of ".txt": "puzzle.zip.txt" becomes "puzzle.zip".
            var package = meta[..^4];
            // The companion holds exactly "md5|length in bytes". The whole text is compared, so
            // even a newline at the end would fail.
            Assert.Equal(Md5.OfFile(package) + "|" + new FileInfo(package).Length, File.ReadAllText(meta));
        }

        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(_shipped, "config.json")));
        // The production channel turns DebugMode off; the default build in the first test has it
        // on.
        Assert.False(config.RootElement.GetProperty("DebugMode").GetBoolean());
    }

    [Fact]
    public void Build_Twice_GivesByteIdenticalPackages()
    {
        Assert.Equal(0, Build().Code);
        // The bytes are read into memory now, because the second build writes to the same shipped
        // folder.
        var first = Directory.EnumerateFiles(_shipped, "*.zip").ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        // Zip entries carry a modification time. Moving a source file's time back three days shows
        // that it doesn't reach the package bytes.
        File.SetLastWriteTimeUtc(Path.Combine(_source, "mainapp", "mainapp"), DateTime.UtcNow.AddDays(-3));
        Assert.Equal(0, Build().Code);
        foreach (var (name, bytes) in first)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_shipped, name)));
        }
    }

    [Fact]
    public void Build_Both_GivesEachPlatformItsRoot_IosWithTheTreeUnpacked()
    {
        // With both platforms each root moves one level down, to shipped/android and shipped/ios;
        // a build for one platform uses the shipped folder itself as the root.
        Assert.Equal(0, Build("--platform", "both").Code);
        Assert.True(File.Exists(Path.Combine(_server, "android", "test", "4", "puzzle.zip")));
        Assert.True(File.Exists(Path.Combine(_server, "ios", "test", "4", "puzzle.zip")));

        var android = Tree(Path.Combine(_shipped, "android"));
        Assert.Contains("colors.zip", android);

        // The iOS app copies its shipped folder as it is, so content is there unpacked; "colors" ships on Android only.
        var ios = Tree(Path.Combine(_shipped, "ios"));
        // The prefixes have no '/', so "colors" drops colorsraw as well, and "farm" drops farmraw.
        // What remains is the host and puzzle, plus the config and their two lists, with no zip at
        // all.
        var expected = SampleSource.Files.Keys.Select(SampleSource.ContentPath)
            .Where(p => !p.StartsWith("colors", StringComparison.Ordinal) && !p.StartsWith("farm", StringComparison.Ordinal))
            .Concat(["config.json", "mainapp.txt", "puzzle.txt"]);
        Assert.Equal(new SortedSet<string>(expected, StringComparer.Ordinal), ios);
        Assert.Equal(
            File.ReadAllText(Path.Combine(_shipped, "android", "mainapp.txt")),
            File.ReadAllText(Path.Combine(_shipped, "ios", "mainapp.txt")));
    }

    [Fact]
    public void Build_Again_ReplacesTheBuiltAppsAndKeepsOtherVersions()
    {
        Assert.Equal(0, Build().Code);
        var puzzleV4 = Path.Combine(_server, "android", "test", "4");

        // Next release: puzzle moves to version 5 and loses a bundle; version 4 stays for older apps.
        File.WriteAllText(Path.Combine(_source, "content.json"), SampleSource.Manifest.Replace("\"version\": 4", "\"version\": 5", StringComparison.Ordinal));
        File.Delete(Path.Combine(_source, "subapps", "puzzle", "files", "levels", "level1.abpack"));
        // The host keeps version 12, so its server folder has to be rebuilt in place, while puzzle
        // gets a new folder beside the old one.
        File.WriteAllText(Path.Combine(_source, "mainapp", "mainapp"), "changed");
        Assert.Equal(0, Build().Code);

        // The bundle is gone from the source, yet version 4 must still hold it.
        Assert.True(File.Exists(Path.Combine(puzzleV4, "puzzle", "levels", "level1.abpack")));
        var puzzleV5 = Path.Combine(_server, "android", "test", "5");
        Assert.False(File.Exists(Path.Combine(puzzleV5, "puzzle", "levels", "level1.abpack")));
        Assert.DoesNotContain("level1", File.ReadAllText(Path.Combine(puzzleV5, "puzzle.txt")));
        Assert.Equal("changed", File.ReadAllText(Path.Combine(_server, "android", "test", "12", "mainapp", "mainapp")));
        // File.WriteAllText writes UTF-8 without a byte order mark, so the hash of these literal
        // bytes is the hash of the file.
        Assert.Contains("mainapp/mainapp|" + Md5.Of("changed"u8.ToArray()), File.ReadAllText(Path.Combine(_shipped, "mainapp.txt")));
    }

    [Fact]
    public void Build_RefusesToReplaceAFolderThatIsNotAShippedRoot()
    {
        Directory.CreateDirectory(_shipped);
        File.WriteAllText(Path.Combine(_shipped, "notes.txt"), "mine");

        var (code, _, error) = Build();

        // Exit code 2 marks a refused output folder. The user's file must survive, and no android
        // folder may appear on the server side, so the refusal has to come before publishing.
        Assert.Equal(2, code);
        Assert.Contains(_shipped + ": is not empty and holds no config.json", error);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_shipped, "notes.txt")));
        Assert.False(Directory.Exists(Path.Combine(_server, "android")));
    }

    [Fact]
    public void Build_OnePlatform_MayReplaceTheRootsOfABuildForBoth()
    {
        Assert.Equal(0, Build("--platform", "both").Code);
        // The first build left its roots in subfolders. The tool must still accept that folder as
        // its own and clear the unused ios root.
        Assert.Equal(0, Build("--platform", "android").Code);
        Assert.True(File.Exists(Path.Combine(_shipped, "config.json")));
        Assert.False(Directory.Exists(Path.Combine(_shipped, "ios")));
    }

    [Fact]
    public void Build_RefusesAnOutputInsideTheSource()
    {
        // Calls the tool directly, because Build always passes the shipped path outside the
        // source.
        var (code, _, error) = Tool.Run("build", _source, "--shipped", Path.Combine(_source, "out"), "--server", _server);
        Assert.Equal(2, code);
        Assert.Contains("overlaps the source", error);
    }

    [Fact]
    public void Build_ForIos_WarnsAboutNamesItsShippedCopySkips()
    {
        // Two names that must warn and one that must not: ui.manifest is named after its folder,
        // "ui".
        File.WriteAllText(Path.Combine(_source, "mainapp", "ui", "tile.meta"), "x");
        File.WriteAllText(Path.Combine(_source, "mainapp", "ui", "other.manifest"), "x");
        File.WriteAllText(Path.Combine(_source, "mainapp", "ui", "ui.manifest"), "x");

        var (code, _, error) = Build("--platform", "ios");
        // Warnings leave the exit code at 0.
        Assert.Equal(0, code);
        Assert.Contains("tile.meta: the iOS app skips files ending in \".meta\"", error);
        Assert.Contains("other.manifest: the iOS app copies a \".manifest\" file only when it is named after its folder (ui.manifest)", error);
        // The colon matters: the warning about other.manifest mentions "(ui.manifest)" too, but
        // only a warning about that file itself would have "ui.manifest:".
        Assert.DoesNotContain("ui.manifest:", error);

        // The same source built for Android alone gives none of these warnings.
        Assert.DoesNotContain("iOS app", Build().Error);
    }
}
