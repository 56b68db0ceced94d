/*
 * Supplies bundle contents in two ways. Everything fills a BundleWriter and returns it unfinished,
 * so a test calls ToArray to get the bytes. The Zip overloads bypass that writer to allow
 * malformed documents; the text overload encodes its entries as UTF-8 and hands them to the byte
 * overload, which writes the archive.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tests.Assets;

namespace Playhouse.Engine.Tests.Bundles;

/// <summary>Bundles the tests open: one with an asset of every type, and raw zips for the broken cases.</summary>
internal static class BundleFixtures
{
    /// <summary>
    /// Other tests rely on these names and entries: the prefetch tests expect exactly the three
    /// image entries, and the resolver tests need the Tile template beside tile_bg. Changing one
    /// means checking them.
    /// </summary>
    public static BundleWriter Everything()
    {
        var png = TestFiles.Read("Assets/quad.png");
        // The two atlas rectangles split the 4x2 image into halves, and just the right one sets
        // its own pivot and border. The name click is used for both audio and text, so lookups
        // must consider the type. The glow material refers to tile_bg by asset name, not by entry
        // path.
        return new BundleWriter()
            .AddAsset(new BundleAssetInfo { Name = "tile_bg", Type = BundleAssetType.Sprite, Entry = "images/tile_bg.png", Pivot = new Vector2(0.5f, 0f), PixelsPerUnit = 2, Border = new Vector4(1, 0, 1, 1), WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Point }, png)
            .AddAsset(new BundleAssetInfo { Name = "plain", Type = BundleAssetType.Texture, Entry = "images/plain.jpg", Readable = false }, TestFiles.Read("Assets/blocks.jpg"))
            .AddAsset(new BundleAssetInfo
            {
                Name = "icons",
                Type = BundleAssetType.Atlas,
                Entry = "images/icons.png",
                Pivot = new Vector2(0, 0),
                Sprites =
                [
                    new BundleSpriteInfo { Name = "left", Rect = new Rect(0, 0, 2, 2) },
                    new BundleSpriteInfo { Name = "right", Rect = new Rect(2, 0, 2, 2), Pivot = new Vector2(1, 1), Border = new Vector4(0, 1, 0, 0) },
                ],
            }, png)
            .AddAsset(new BundleAssetInfo { Name = "click", Type = BundleAssetType.Audio, Entry = "sounds/click.ogg" }, TestFiles.Read("Assets/tone.ogg"))
            .AddAsset(new BundleAssetInfo { Name = "click", Type = BundleAssetType.Text, Entry = "text/click.txt" }, "same name, other type"u8.ToArray())
            .AddAsset(new BundleAssetInfo { Name = "chineseFont", Type = BundleAssetType.Font, Entry = "fonts/mono.ttf" }, TestFiles.Read("Fonts/NotoMono-Regular.ttf"))
            .AddAsset(new BundleAssetInfo { Name = "blob", Type = BundleAssetType.Bytes, Entry = "data/blob.bin" }, [0, 1, 2, 255])
            .AddAsset(new BundleAssetInfo { Name = "glow", Type = BundleAssetType.Material, Entry = "materials/glow.json" }, Encoding.UTF8.GetBytes(
                """{ "shader": "Sprites/Additive", "color": [1, 0.5, 0], "srcBlend": "one", "dstBlend": "one", "textures": { "_MainTex": "tile_bg" }, "floats": { "_Strength": 2.5 } }"""))
            .AddTemplate("Tile", "templates/Tile.json", """{ "name": "Tile" }""")
            .AddTemplate("MainApp_MainPage", "scenes/MainApp_MainPage.json", """{ "name": "MainApp_MainPage" }""", isScene: true)
            .AddText("readme", "text/readme.txt", "read me");
    }

    /// <summary>A zip with the given entries, written without the bundle writer's checks.</summary>
    public static byte[] Zip(params (string Entry, string Text)[] entries) =>
        Zip(entries.Select(e => (e.Entry, Encoding.UTF8.GetBytes(e.Text))).ToArray());

    /// <summary>A zip archive of entries given as bytes (for text that is not valid UTF-8).</summary>
    public static byte[] Zip(params (string Entry, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory of entries when disposed, so this block must end before
        // the buffer is read; otherwise the zip would be incomplete.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, data) in entries)
            {
                // In create mode an entry must be closed before the next one is opened, hence the
                // disposal in each pass.
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(data);
            }
        }

        return buffer.ToArray();
    }
}
