/*
 * Writes the input of the loading benchmarks to disk and hands out the paths to load. Create makes
 * a unique temp root with sibling content, persistent and cache folders, writes the bundles, then
 * the manifest that records their dependencies, then the sprites. The path lists are relative to
 * the shipped folder, the form the scenarios pass to the loaders, so they hold only while that
 * folder is the shipped root. Dispose removes the whole root, so it belongs after the last run.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Assets.Benchmarks;

/// <summary>
/// A shipped-content root in the temp folder: folder "bench/" with 200 bundles and their manifest, and 1,000
/// sprite images under "sprites/". Each of the 180 leaf bundles holds a 64x64 sprite and a text, and depends on
/// two of 19 shared bundles and the folder's common bundle.
/// </summary>
internal sealed class BenchContent : IDisposable
{
    public const int BundleCount = 200;
    public const int SharedCount = 19;
    public const int SpriteCount = 1000;

    private BenchContent(string root)
    {
        Root = root;
        Shipped = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
        Persistent = Directory.CreateDirectory(Path.Combine(root, "persistent")).FullName;
        Cache = Directory.CreateDirectory(Path.Combine(root, "cache")).FullName;
    }

    public string Root { get; }

    public string Shipped { get; }

    public string Persistent { get; }

    public string Cache { get; }

    /// <summary>
    /// The 180 bundles a scenario asks for by name; their shared and common bundles are left to the
    /// loader.
    /// </summary>
    public List<string> LeafBundles { get; } = [];

    /// <summary>
    /// Leaves, shared bundles and the common one, 200 in all, used to check that dependencies were
    /// loaded too.
    /// </summary>
    public List<string> AllBundles { get; } = [];

    public List<string> Sprites { get; } = [];

    public static BenchContent Create()
    {
        var content = new BenchContent(Path.Combine(Path.GetTempPath(), "playhouse-assets-bench-" + Guid.NewGuid().ToString("N")));
        var png = Png(64, 64);
        var folder = Directory.CreateDirectory(Path.Combine(content.Shipped, "bench")).FullName;
        // Names here are relative to the bench folder and carry no "bench/"; that prefix is added
        // only to the path lists. The common bundle has an empty dependency list.
        var manifest = new List<KeyValuePair<string, IReadOnlyList<string>>> { new("comm.abpack", []) };
        Bundle(png, "comm").WriteToFile(Path.Combine(folder, "comm.abpack"));
        for (var s = 0; s < SharedCount; s++)
        {
            var name = $"shared{s:00}.abpack";
            Bundle(png, name).WriteToFile(Path.Combine(folder, name));
            manifest.Add(new(name, ["comm.abpack"]));
        }

        // 200 - 19 - 1 leaves 180 leaves once the shared bundles and the common one are taken off.
        for (var i = 0; i < BundleCount - SharedCount - 1; i++)
        {
            var name = $"leaf{i:000}.abpack";
            Bundle(png, name).WriteToFile(Path.Combine(folder, name));
            // Two different steps round the 19 shared bundles spread the load: leaf 1 gets
            // shared01 and shared10, since (1 * 7 + 3) % 19 is 10.
            manifest.Add(new(name, [$"shared{i % SharedCount:00}.abpack", $"shared{(i * 7 + 3) % SharedCount:00}.abpack", "comm.abpack"]));
            content.LeafBundles.Add("bench/" + name);
        }

        // The manifest can only be written once the list is complete, and its file bears the
        // folder's own name without an extension.
        new BundleWriter().AddManifest(new BundleManifest(manifest)).WriteToFile(Path.Combine(folder, "bench"));
        content.AllBundles.AddRange(manifest.Select(m => "bench/" + m.Key));

        var sprites = Directory.CreateDirectory(Path.Combine(content.Shipped, "sprites")).FullName;
        for (var i = 0; i < SpriteCount; i++)
        {
            var name = $"s{i:0000}.png";
            File.WriteAllBytes(Path.Combine(sprites, name), png);
            content.Sprites.Add("sprites/" + name);
        }

        return content;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// The name goes in as text, so bundles differ in content although they share one image.
    /// </summary>
    private static BundleWriter Bundle(byte[] png, string name) => new BundleWriter()
        .AddText("id", "id.txt", name)
        .AddAsset(new BundleAssetInfo { Name = "icon", Type = BundleAssetType.Sprite, Entry = "icon.png" }, png);

    private static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // At 64x64 the largest product is 63 * 4 = 252, which still fits a byte; a larger
                // image would wrap round.
                texture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), (byte)((x ^ y) * 4), 255));
            }
        }

        return texture.EncodeToPng();
    }
}
