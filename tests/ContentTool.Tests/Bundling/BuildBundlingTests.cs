/*
 * Checks that the build turns bundle folders into bundles and a manifest inside the right app's
 * packages and file lists, and that broken folders stop it before any output. The constructor adds
 * such folders for the host and for puzzle to the sample source. A build succeeds only after
 * RemovePlainBundles, since the sample already has a plain file where the host's manifest goes.
 * Results are unzipped in memory and loaded with the engine's ContentBundle, whose loaded bundles
 * are shared static state; the class therefore joins the engine state collection, whose tests
 * don't run in parallel with each other, and unloads everything in Dispose.
 */
using System.IO.Compression;
using Playhouse.ContentTool.Tests.Support;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;

namespace Playhouse.ContentTool.Tests.Bundling;

/// <summary>Bundle folders of a content source ("bundles/" in an app's files) become content of that app.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class BuildBundlingTests : IDisposable
{
    /// <summary>
    /// The raw string drops the indentation, leaving one line of JSON that starts at column 1; the
    /// error position checked in the last test relies on that. level1.abpack is not declared here:
    /// it is a ready-made file of the sample in the same content folder, puzzle/levels/.
    /// </summary>
    private const string Levels = """
        { "bundles": [ { "name": "level2.abpack", "dependencies": ["level1.abpack"], "assets": [ { "file": "level2.json" } ] } ] }
        """;

    private readonly TempFolder _temp = new();
    private readonly string _source;

    public BuildBundlingTests()
    {
        _source = SampleSource.Write(_temp.Combine("source"));
        SampleSource.WriteModule(_source);
        SampleBundles.Write(Path.Combine(_source, "mainapp", "bundles"));
        var levels = Path.Combine(_source, "subapps", "puzzle", "files", "bundles", "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "bundles.json"), Levels);
        File.WriteAllText(Path.Combine(levels, "level2.json"), """{ "moves": 12 }""");
        // Lies directly in "bundles/" and so in no bundle folder; the build should warn about it
        // and go on.
        File.WriteAllText(Path.Combine(_source, "subapps", "puzzle", "files", "bundles", "readme.txt"), "notes");
    }

    public void Dispose()
    {
        // Tests load bundles from memory and don't unload them, so this also cleans up after an
        // assertion that fails halfway.
        ContentBundle.UnloadAllBundles(true);
        _temp.Dispose();
    }

    /// <summary>
    /// Takes folder names, so one test can build the same source into two separate outputs.
    /// </summary>
    private (int Code, string Output, string Error) Build(string shipped, string server) =>
        Tool.Run("build", _source, "--shipped", _temp.Combine(shipped), "--server", _temp.Combine(server));

    /// <summary>The sample's plain manifest and page bundle stand where the bundle folder now puts its own.</summary>
    private void RemovePlainBundles()
    {
        File.Delete(Path.Combine(_source, "mainapp", "mainapp"));
        File.Delete(Path.Combine(_source, "mainapp", "mainapp_mainpage.abpack"));
    }

    /// <summary>
    /// Maps each file entry to its bytes and leaves out folder entries. ToDictionary throws on a
    /// repeated name, so a file packed twice fails the test.
    /// </summary>
    private static Dictionary<string, byte[]> Unzip(string package)
    {
        using var zip = ZipFile.OpenRead(package);
        return zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToDictionary(e => e.FullName, e =>
        {
            using var stream = e.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        });
    }

    [Fact]
    public void Build_BundleFolders_GoIntoTheirAppsPackagesAndFileLists()
    {
        RemovePlainBundles();
        var (code, output, error) = Build("shipped", "server");
        Assert.True(code == 0, error);
        Assert.Contains("bundled mainapp/: mainapp_mainpage.abpack, mainapp_art.abpack, mainapp_font.abpack and the manifest mainapp/mainapp", output);
        Assert.Contains("bundled puzzle/levels/: level2.abpack and the manifest puzzle/levels/levels", output);
        Assert.Contains("warning: " + Path.Combine(_source, "subapps", "puzzle", "files", "bundles", "readme.txt") + ": lies in no bundle folder", error);

        var mainapp = Unzip(_temp.Combine("shipped", "mainapp.zip"));
        // The full list shows the made bundles and the manifest next to the host's plain files,
        // with none of the bundle folder's inputs among them.
        Assert.Equal(
            ["mainapp/atlas/buttons.png.txt", "mainapp/atlas/buttons.xml", "mainapp/data/strings.txt", "mainapp/mainapp", "mainapp/mainapp_art.abpack",
             "mainapp/mainapp_font.abpack", "mainapp/mainapp_mainpage.abpack", "mainapp/raw/tile_bg.png.txt", "mainapp/ui/tile bg.png"],
            mainapp.Keys.Order(StringComparer.Ordinal));
        var list = File.ReadAllLines(_temp.Combine("shipped", "mainapp.txt"));
        foreach (var (path, bytes) in mainapp)
        {
            Assert.Contains(path + "|" + Md5.Of(bytes), list);
        }

        // The inputs under "bundles/" must not be listed as content either.
        Assert.DoesNotContain(list, l => l.Contains("bundles", StringComparison.Ordinal));
        // The manifest is itself a bundle holding one BundleManifest asset. Loading it from the
        // packed bytes proves that the engine can read what the tool wrote.
        var manifest = ContentBundle.LoadFromMemory(mainapp["mainapp/mainapp"], "mainapp/mainapp")!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The order of the dependencies is checked too: font before art.
        Assert.Equal(["mainapp_font.abpack", "mainapp_art.abpack"], manifest.GetDirectDependencies("mainapp_mainpage.abpack"));
        Assert.NotNull(ContentBundle.LoadFromMemory(mainapp["mainapp/mainapp_art.abpack"], "mainapp/mainapp_art.abpack")!.LoadAsset<Sprite>("tile_bg"));

        // A sub-app's bundle folder may declare a prebuilt bundle of the same content folder.
        var server = _temp.Combine("server", "android", "test", "4");
        Assert.Contains("puzzle/levels/level2.abpack|" + Md5.OfFile(Path.Combine(server, "puzzle", "levels", "level2.abpack")), File.ReadAllLines(Path.Combine(server, "puzzle.txt")));
        var puzzle = Unzip(Path.Combine(server, "puzzle.zip"));
        Assert.Equal(["puzzle/levels/level1.abpack", "puzzle/levels/level2.abpack", "puzzle/levels/levels", "puzzle/puzzle.abpack"], puzzle.Keys.Order(StringComparer.Ordinal));
        var levels = ContentBundle.LoadFromMemory(puzzle["puzzle/levels/levels"], "puzzle/levels/levels")!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The manifest names only the bundle made from this folder. The ready-made level1.abpack
        // appears as a dependency, not as a bundle of its own.
        Assert.Equal(["level2.abpack"], levels.GetAllBundles());
        Assert.Equal(["level1.abpack"], levels.GetDirectDependencies("level2.abpack"));
    }

    [Fact]
    public void Build_Twice_GivesTheSameBundlesAndPackages()
    {
        RemovePlainBundles();
        Assert.Equal(0, Build("shipped", "server").Code);
        // Fresh output folders, so the second build can't reuse anything from the first. Comparing
        // mainapp.txt as well covers the hashes of the host's files.
        Assert.Equal(0, Build("shipped2", "server2").Code);
        foreach (var package in new[] { "mainapp.zip", "puzzle.zip", "mainapp.txt" })
        {
            Assert.Equal(File.ReadAllBytes(_temp.Combine("shipped", package)), File.ReadAllBytes(_temp.Combine("shipped2", package)));
        }
    }

    [Fact]
    public void Build_BadBundleFolders_FailWithExitCode1NamingEachAndWriteNothing()
    {
        // The plain "mainapp/mainapp" stays, where the bundle folder makes its manifest; and a template breaks.
        File.Delete(Path.Combine(_source, "mainapp", "mainapp_mainpage.abpack"));
        var template = Path.Combine(_source, "mainapp", "bundles", "templates", "Tile.template.json");
        File.WriteAllText(template, "{ \"name\": ");
        var levels = Path.Combine(_source, "subapps", "puzzle", "files", "bundles", "levels", "bundles.json");
        // Points the dependency at level0.abpack, which is neither declared nor present as a file.
        File.WriteAllText(levels, Levels.Replace("level1.abpack", "level0.abpack", StringComparison.Ordinal));

        var (code, _, error) = Build("shipped", "server");
        // Exit code 1 stands for bad content, and one run must report both broken files rather
        // than stop at the first.
        Assert.Equal(1, code);
        Assert.Contains("error: " + template + ":1:11: not valid JSON", error);
        // IndexOf counts from 0 and columns from 1, hence the + 1. The position is that of the
        // opening quote of the name.
        var at = ":1:" + (File.ReadAllText(levels).IndexOf("\"level0.abpack\"", StringComparison.Ordinal) + 1);
        Assert.Contains("error: " + levels + at + ": bundles[0] \"level2.abpack\": dependencies[0]: \"level0.abpack\" is no bundle of folder puzzle/levels/", error);
        Assert.False(Directory.Exists(_temp.Combine("shipped")));
        Assert.False(Directory.Exists(_temp.Combine("server", "android")));

        // With the template and the dependency mended, the manifest's clash with the plain file is what is left.
        File.WriteAllText(template, SampleBundles.Tile);
        File.WriteAllText(levels, Levels);
        (code, _, error) = Build("shipped", "server");
        Assert.Equal(1, code);
        // The message has to name both sides of the clash: the bundles.json that makes the
        // manifest and the plain file already at that path.
        Assert.Contains("error: " + Path.Combine(_source, "mainapp", "bundles", "bundles.json") + ": makes \"mainapp/mainapp\", which is also the source file " + Path.Combine(_source, "mainapp", "mainapp"), error);
    }
}
