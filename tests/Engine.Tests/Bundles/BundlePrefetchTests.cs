/*
 * Checks that images decoded ahead of time are used when a bundle is loaded, and that the result
 * equals a load without preparation. A prefetch gets a function that yields a file path, reads
 * that file and decodes its images; a later load may use them if its bytes are the same. Bundles
 * are written to a temporary folder, which Dispose deletes after unloading.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tests.Assets;
using Xunit;

namespace Playhouse.Engine.Tests.Bundles;

public sealed class BundlePrefetchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefetch-").FullName;

    public void Dispose()
    {
        ContentBundle.UnloadAllBundles(unloadAllLoadedObjects: true);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task ImagesFor_TheBytesItRead_HoldsEveryImageEntryDecoded_AndOtherBytesGetNone()
    {
        var bytes = BundleFixtures.Everything().ToArray();
        var prefetch = BundlePrefetch.Start(() => Write("a.abpack", bytes));

        var images = prefetch.ImagesFor(bytes);

        Assert.NotNull(images);
        // Sorting the keys keeps the check independent of the order in which entries were stored.
        Assert.Equal(["images/icons.png", "images/plain.jpg", "images/tile_bg.png"], images.Keys.Order(StringComparer.Ordinal));
        foreach (var (entry, file) in new[] { ("images/tile_bg.png", "Assets/quad.png"), ("images/plain.jpg", "Assets/blocks.jpg") })
        {
            // The expected pixels come from decoding the fixture file directly, without a bundle.
            Assert.True(ImageCodec.TryDecode(TestFiles.Read(file), out var width, out var height, out var pixels, out _));
            var decoded = (await images[entry])!;
            Assert.Equal((width, height), (decoded.Width, decoded.Height));
            Assert.Equal(pixels, decoded.Pixels);
        }

        // These give no images: different bytes, no path, a failing path function, and a file
        // whose bytes match but are not a zip.
        Assert.Null(prefetch.ImagesFor(Bundle(TestFiles.Read("Assets/blocks.jpg"))));
        Assert.Null(BundlePrefetch.Start(() => null).ImagesFor(bytes));
        Assert.Null(BundlePrefetch.Start(() => throw new IOException("the disk went away")).ImagesFor(bytes));
        Assert.Null(BundlePrefetch.Start(() => Write("junk.abpack", [1, 2, 3])).ImagesFor([1, 2, 3]));
    }

    [Fact]
    public void ALoad_TakesThePreparedImages_OnlyWhenItsBytesAreTheOnesRead()
    {
        var first = Bundle(TestFiles.Read("Assets/quad.png"));
        var next = Bundle(TestFiles.Read("Assets/blocks.jpg"));
        var path = Write("main.abpack", first);
        // The prefetch is registered under the name that LoadFromMemory is given below; the file
        // still holds the first bundle's bytes.
        ContentBundle.Prefetch("main.abpack", () => path);

        // The update replaced the file after the prefetch had read it: the load decodes what it was given.
        var loaded = ContentBundle.LoadFromMemory(next, "main.abpack")!;
        Assert.Equal(Pixels(next, "plain"), loaded.LoadAsset<Texture2D>("tile")!.GetPixels32());
        loaded.Unload(true);

        // A new prefetch reads the same file again, and this time the load gets matching bytes.
        ContentBundle.Prefetch("main.abpack", () => path);
        loaded = ContentBundle.LoadFromMemory(first, "main.abpack")!;
        var tile = loaded.LoadAsset<Sprite>("tile")!;
        var again = loaded.LoadAsset<Texture2D>("again")!;
        Assert.Equal(Pixels(first, "plain"), tile.Texture.GetPixels32());
        Assert.Equal((4, 2), (tile.Texture.Width, tile.Texture.Height));

        // Two assets of one entry each get pixels of their own, as without the prefetch.
        Assert.Equal(tile.Texture.GetPixels32(), again.GetPixels32());
        Assert.NotSame(tile.Texture, again);
        // Writing to one texture and finding the other unchanged proves that the prepared pixels
        // are not shared between the two assets.
        again.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.NotEqual(again.GetPixel(0, 0), tile.Texture.GetPixel(0, 0));
    }

    [Fact]
    public void AnImageTheWorkersCouldNotDecode_FailsInTheLoad_WithTheUsualMessage()
    {
        // The data ends two bytes after the PNG signature, so it looks like a PNG but cannot be
        // decoded.
        var broken = new BundleWriter()
            .AddAsset(new BundleAssetInfo { Name = "tile", Type = BundleAssetType.Sprite, Entry = "images/tile.png" }, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0])
            .ToArray();
        var path = Write("broken.abpack", broken);
        ContentBundle.Prefetch("broken.abpack", () => path);
        using var log = new LogCapture();

        // The bytes match the prefetched file, yet the failure must still be reported by
        // LoadAsset, with the asset, entry and bundle names.
        var bundle = ContentBundle.LoadFromMemory(broken, "broken.abpack")!;

        Assert.Null(bundle.LoadAsset<Sprite>("tile"));
        log.Single("Cannot load asset \"tile\" (images/tile.png) from bundle \"broken.abpack\"");
    }

    /// <summary>
    /// Both image assets point to one entry, and the second passes no data because the first
    /// already supplied it. The .img extension lets callers put in either PNG or JPEG bytes.
    /// </summary>
    private static byte[] Bundle(byte[] image) => new BundleWriter()
        .AddAsset(new BundleAssetInfo { Name = "tile", Type = BundleAssetType.Sprite, Entry = "images/tile.img" }, image)
        .AddAsset(new BundleAssetInfo { Name = "again", Type = BundleAssetType.Texture, Entry = "images/tile.img" })
        .AddText("plain", "text/plain.txt", "a plain decode, for comparison")
        .ToArray();

    // What a load without any prefetch makes of the bundle's image.
    private static Color32[] Pixels(byte[] bundle, string other)
    {
        // The name differs from those prefetched, so this load decodes for itself and can serve as
        // the reference.
        var plain = ContentBundle.LoadFromMemory(bundle, other + ".abpack")!;
        try
        {
            // The pixels are fetched before the finally block unloads the bundle with its objects,
            // which also happens if an assertion-free step here throws.
            return plain.LoadAsset<Texture2D>("tile")!.GetPixels32();
        }
        finally
        {
            plain.Unload(true);
        }
    }

    /// <summary>
    /// Returns the full path so that the call can serve directly as a prefetch's path function.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
