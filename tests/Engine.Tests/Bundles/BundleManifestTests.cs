/*
 * Checks dependency lookup in a bundle manifest and its storage inside a bundle. The lookup tests
 * query one shared static manifest directly; the round trip writes it to a bundle, loads it back
 * and compares answers. Broken manifests are packed as raw zips, and the logged reason is compared
 * with the expected fault.
 */
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Tests.Assets;
using Xunit;

namespace Playhouse.Engine.Tests.Bundles;

public sealed class BundleManifestTests : IDisposable
{
    /// <summary>
    /// Holds the two shapes that matter: comm is reachable from the page both directly and through
    /// ui, and loop_a and loop_b depend on each other.
    /// </summary>
    private static readonly BundleManifest Folder = new(
    [
        new("mainapp_mainpage.abpack", ["mainapp_ui.abpack", "comm.abpack"]),
        new("mainapp_ui.abpack", ["mainapp_font.abpack", "comm.abpack"]),
        new("mainapp_font.abpack", []),
        new("comm.abpack", []),
        new("loop_a.abpack", ["loop_b.abpack"]),
        new("loop_b.abpack", ["loop_a.abpack", "mainapp_font.abpack"]),
    ]);

    public void Dispose() => ContentBundle.UnloadAllBundles(unloadAllLoadedObjects: true);

    [Fact]
    public void GetAllDependencies_ListsEachBundleAfterItsOwnDependencies()
    {
        Assert.Equal(["mainapp_ui.abpack", "comm.abpack"], Folder.GetDirectDependencies("mainapp_mainpage.abpack"));
        // ui comes first in the page's list, but its own font and comm must precede it; comm is
        // then already listed and is not repeated.
        Assert.Equal(["mainapp_font.abpack", "comm.abpack", "mainapp_ui.abpack"], Folder.GetAllDependencies("mainapp_mainpage.abpack"));
        // Names match regardless of case.
        Assert.Equal(["mainapp_font.abpack", "comm.abpack"], Folder.GetAllDependencies("MAINAPP_UI.abpack"));
        Assert.Empty(Folder.GetAllDependencies("unknown.abpack"));
        Assert.Empty(Folder.GetDirectDependencies("unknown.abpack"));
    }

    [Fact]
    public void GetAllDependencies_CycleEndsWithoutTheBundleItself()
    {
        // From loop_a the walk enters loop_b, skips the way back to loop_a, lists the font and
        // then loop_b.
        Assert.Equal(["mainapp_font.abpack", "loop_b.abpack"], Folder.GetAllDependencies("loop_a.abpack"));
    }

    [Fact]
    public void ManifestBundle_RoundTripsAndOutlivesItsBundle()
    {
        var bytes = new BundleWriter().AddManifest(Folder).ToArray();
        var bundle = ContentBundle.LoadFromMemory(bytes, "mainapp/mainapp")!;

        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        bundle.Unload(unloadAllLoadedObjects: false);

        // Unloading with false leaves loaded objects alive, so the manifest still answers after
        // its bundle is gone.
        Assert.True(manifest.IsAlive);
        Assert.Equal(Folder.GetAllBundles(), manifest.GetAllBundles());
        Assert.Equal(Folder.GetAllDependencies("mainapp_mainpage.abpack"), manifest.GetAllDependencies("mainapp_mainpage.abpack"));
    }

    [Theory]
    [InlineData("{ \"bundles\": { } }", "the manifest has no \"bundles\" array")]
    [InlineData("{ \"bundles\": [ { \"dependencies\": [] } ] }", "manifest bundle #0 has no \"name\" text")]
    [InlineData("{ \"bundles\": [ { \"name\": \"a\", \"dependencies\": [1] } ] }", "\"dependencies\" must be an array of texts")]
    [InlineData("{ \"bundles\": [ { \"name\": \"a\" }, { \"name\": \"A\" } ] }", "listed twice")]
    [InlineData("{ \"bundles\": [ ", "the manifest is not valid JSON")]
    public void ManifestBundle_BrokenDocument_LoadsNothingAndSaysWhy(string json, string fault)
    {
        // The index is valid, so the bundle itself opens and the fault appears when the manifest
        // asset is loaded.
        var bytes = BundleFixtures.Zip(
            ("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"BundleManifest\", \"type\": \"manifest\", \"entry\": \"manifest.json\" } ] }"),
            ("manifest.json", json));
        var bundle = ContentBundle.LoadFromMemory(bytes, "sub/sub")!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName));

        log.Single("\"BundleManifest\" (manifest.json)", "\"sub/sub\"", fault);
    }
}
