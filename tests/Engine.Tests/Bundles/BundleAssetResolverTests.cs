/*
 * Checks the order in which a template's asset names are resolved: first its own bundle, then the
 * built-in resources. The constructor fills a temporary folder and points the static
 * Resources.RootPath at it, and Dispose unloads bundles and resources before deleting it. The name
 * tile_bg exists in both places, which makes the precedence visible.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Tests.Assets;
using Xunit;

namespace Playhouse.Engine.Tests.Bundles;

public sealed class BundleAssetResolverTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "playhouse-resolver-" + Guid.NewGuid().ToString("N"));

    public BundleAssetResolverTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(Path.Combine(_root, "shared_icon.png"), TestFiles.Read("Assets/quad.png"));
        File.WriteAllBytes(Path.Combine(_root, "tile_bg.png"), TestFiles.Read("Assets/grey.png"));
        Resources.RootPath = _root;
    }

    public void Dispose()
    {
        ContentBundle.UnloadAllBundles(unloadAllLoadedObjects: true);
        Resources.UnloadAll();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Resolve_PrefersTheTemplatesBundleThenBuiltInResources()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;
        var resolver = BundleAssetResolver.For(bundle.LoadAsset<TemplateAsset>("Tile")!);
        using var log = new LogCapture();

        Assert.Same(bundle.LoadAsset<Sprite>("tile_bg"), resolver.Resolve("tile_bg", typeof(Sprite)));
        Assert.Same(Resources.Load<Sprite>("shared_icon"), resolver.Resolve("shared_icon", typeof(Sprite)));
        // Two assets are called click; asked for a plain object, the resolver gives the audio clip
        // rather than the text.
        Assert.Same(bundle.LoadAsset<AudioClip>("click"), resolver.Resolve("click", typeof(object)));
        Assert.Null(resolver.Resolve("nothing", typeof(Sprite)));
        Assert.Null(resolver.Resolve("tile_bg", typeof(string)));
        // Misses return null without logging anything.
        Assert.Empty(log.Lines);

        bundle.Unload(unloadAllLoadedObjects: false);
        // With its bundle unloaded, the same resolver now finds the resource of that name.
        Assert.Same(Resources.Load<Sprite>("tile_bg"), resolver.Resolve("tile_bg", typeof(Sprite)));
    }
}
