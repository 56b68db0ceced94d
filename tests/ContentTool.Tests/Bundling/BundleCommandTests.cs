/*
 * Runs the bundle and inspect commands end to end and checks their output, mostly through the
 * engine's own bundle loader. The constructor writes a sample source into a temporary folder,
 * Bundle turns it into files under _out, and Open loads one of those files, so Bundle has to
 * succeed before Open is called. The tests then compare loaded sprites, sounds, templates and the
 * manifest with what the sample declares. Loaded bundles are engine-wide state, which is why
 * Dispose unloads them and the class sits in a shared test collection.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Playhouse.ContentTool.Tests.Support;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Playhouse.Host.Assets;

namespace Playhouse.ContentTool.Tests.Bundling;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so another class of
/// this collection cannot load or unload bundles while a test here is reading them.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class BundleCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;
    private readonly string _out;

    public BundleCommandTests()
    {
        _source = SampleBundles.Write(_temp.Combine("source"));
        // The last folder name matters: the command writes the manifest bundle as a file named
        // "mainapp" inside this folder, and the tests open it by that name.
        _out = _temp.Combine("out", "mainapp");
    }

    public void Dispose()
    {
        ContentBundle.UnloadAllBundles(true);
        _temp.Dispose();
    }

    /// <summary>
    /// Without an argument the output goes to _out, where Open looks; Bundle_Twice passes a second
    /// folder to get an independent copy.
    /// </summary>
    private (int Code, string Output, string Error) Bundle(string? output = null) => Tool.Run("bundle", _source, "--out", output ?? _out);

    private ContentBundle Open(string name)
    {
        // Loading from bytes leaves no file handle open on the output, so the temporary folder can
        // be deleted afterwards.
        var bundle = ContentBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(_out, name)), "mainapp/" + name);
        Assert.NotNull(bundle);
        return bundle;
    }

    [Fact]
    public void Bundle_SmallSource_WritesBundlesWhoseAssetsLoadAsDeclared()
    {
        var (code, output, error) = Bundle();
        // Passing the error text as the assertion message puts the tool's own explanation into the
        // test report when the exit code is not 0.
        Assert.True(code == 0, error);
        Assert.Contains("mainapp_mainpage.abpack: 4 assets", output);
        // The full listing is compared, so a surplus file fails as well as a missing one.
        // Separators are normalized and the order is ordinal, which keeps the result the same on
        // every platform and culture.
        Assert.Equal(
            ["atlas/buttons.png.txt", "atlas/buttons.xml", "data/strings.txt", "mainapp", "mainapp_art.abpack", "mainapp_font.abpack", "mainapp_mainpage.abpack", "raw/tile_bg.png.txt"],
            Directory.EnumerateFiles(_out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_out, f).Replace('\\', '/')).Order(StringComparer.Ordinal));

        var page = Open("mainapp_mainpage.abpack");
        Assert.Equal(["Tile", "MainApp_MainPage", "badge", "levels"], page.GetAllAssetNames());
        Assert.Equal(["MainApp_MainPage"], page.GetAllScenePaths());
        var badge = page.LoadAsset<Sprite>("badge");
        Assert.NotNull(badge);
        // Rectangle, pivot, pixels per unit and border come from the badge entry in bundles.json.
        // The rectangle covers part of a 32x20 image, so this also shows that the sprite is not
        // widened to its whole texture.
        Assert.Equal(new Rect(8, 4, 16, 12), badge.Rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), badge.Pivot);
        Assert.Equal(50f, badge.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), badge.Border);
        Assert.Equal(TextureWrapMode.Repeat, badge.Texture.WrapMode);
        Assert.Equal(FilterMode.Point, badge.Texture.FilterMode);
        Assert.False(badge.Texture.IsReadable);
        Assert.Contains("\"levels\"", page.LoadAsset<TextAsset>("levels")!.Text);

        var art = Open("mainapp_art.abpack");
        var tile = art.LoadAsset<Sprite>("tile_bg")!;
        // The tile has no declared rectangle, so its sprite spans the full 64x48 image.
        Assert.Equal(new Rect(0, 0, 64, 48), tile.Rect);
        Assert.Equal(new Vector2(0.5f, 0), tile.Pivot);
        // Row 5 lies in one half of the 48 rows and row 40 in the other, so the two colors pin
        // down which way up the image is.
        Assert.Equal(SampleBundles.Red, tile.Texture.GetPixel(10, 5));
        Assert.Equal(SampleBundles.White, tile.Texture.GetPixel(10, 40));
        Assert.Equal(800, art.LoadAsset<AudioClip>("click")!.Samples);
        Assert.Equal(400, art.LoadAsset<AudioClip>("pop")!.Samples);
        var glow = art.LoadAsset<Material>("glow")!;
        // Same, not Equal: the material has to share the texture instance of the sprite rather
        // than hold a second decoded copy.
        Assert.Same(tile.Texture, glow.GetTexture("_MainTex"));

        // The entry for data/strings.txt gives no name, so the asset is found under the file name
        // without its extension.
        Assert.Equal("hello\n", Open("mainapp_font.abpack").LoadAsset<TextAsset>("strings")!.Text);
    }

    [Fact]
    public void Bundle_Templates_InstantiateWithTheirBundlesAssets()
    {
        Assert.Equal(0, Bundle().Code);
        // The host is disposed when the method ends, which is before xUnit calls Dispose and the
        // bundles are unloaded.
        using var host = new HeadlessHost();
        var page = Open("mainapp_mainpage.abpack");
        var tile = page.LoadAsset<TemplateAsset>("Tile")!.Instantiate();
        Assert.NotNull(tile);
        Assert.Equal("Tile", tile.Name);
        // The template refers to its sprite by asset name; the reference must resolve to the very
        // object the bundle hands out for "badge".
        Assert.Same(page.LoadAsset<Sprite>("badge"), tile.GetComponent<Image>()!.Sprite);
        Assert.Equal("Label", Assert.Single(tile.Transform.GetChildren()).SceneObject.Name);
        Assert.Equal("MainApp_MainPage", SceneTemplate.Parse(page.LoadAsset<TemplateAsset>("MainApp_MainPage")!.Text, "scene").Name);
    }

    [Fact]
    public void Bundle_Manifest_ListsDeclaredThenFoundDependencies()
    {
        Assert.Equal(0, Bundle().Code);
        var manifestBundle = Open("mainapp");
        var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The manifest keeps the order in which bundles.json lists the bundles, not alphabetical
        // order, which would put the art bundle first.
        Assert.Equal(["mainapp_mainpage.abpack", "mainapp_art.abpack", "mainapp_font.abpack"], manifest.GetAllBundles());

        // Declared: the font bundle. Found: the scene names "tile_bg" and "buttons", which the art bundle holds;
        // "ui/logo" is listed as external, "badge" lies in the page's own bundle.
        Assert.Equal(["mainapp_font.abpack", "mainapp_art.abpack"], manifest.GetDirectDependencies("mainapp_mainpage.abpack"));
        // The material in the art bundle names "tile_bg", but that lies in the same bundle, so it
        // adds no dependency.
        Assert.Empty(manifest.GetDirectDependencies("mainapp_art.abpack"));
        Assert.Empty(manifest.GetDirectDependencies("mainapp_font.abpack"));
    }

    [Fact]
    public void Bundle_Atlases_SpritesAndXmlDescriptionAgree()
    {
        Assert.Equal(0, Bundle().Code);
        var art = Open("mainapp_art.abpack");

        // An atlas over an image keeps the declared rectangles, pivots and borders.
        var sheet = art.LoadAssetWithSubAssets<Sprite>("sheet").ToDictionary(s => s.Name);
        Assert.Equal(["left", "parts_right"], sheet.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new Rect(32, 0, 32, 32), sheet["parts_right"].Rect);
        Assert.Equal(new Vector2(0, 1), sheet["parts_right"].Pivot);
        Assert.Equal(new Vector4(2, 2, 2, 2), sheet["parts_right"].Border);
        AssertXmlMatches(art, "sheet", sheet);

        // A packed atlas: each sprite shows its own image, the right way up.
        var buttons = art.LoadAssetWithSubAssets<Sprite>("buttons").ToDictionary(s => s.Name);
        Assert.Equal(["cancel", "icons_star", "ok"], buttons.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((30f, 10f), (buttons["ok"].Rect.Width, buttons["ok"].Rect.Height));
        Assert.Equal(new Vector2(0.5f, 0), buttons["ok"].Pivot);
        Assert.Equal(200f, buttons["ok"].PixelsPerUnit);
        Assert.Equal(SampleBundles.Red, Pixel(buttons["ok"], 0.5f, 0.5f));
        Assert.Equal(SampleBundles.Green, Pixel(buttons["icons_star"], 0.5f, 0.5f));
        // Two heights are sampled because one color could not reveal a flip: blue near the
        // sprite's lower v, white near its upper v.
        Assert.Equal(SampleBundles.Blue, Pixel(buttons["cancel"], 0.5f, 0.1f));
        Assert.Equal(SampleBundles.White, Pixel(buttons["cancel"], 0.5f, 0.9f));
        // Goes through all ordered pairs of different sprites, which is 6 for the 3 buttons.
        foreach (var (a, b) in buttons.Values.SelectMany(a => buttons.Values.Where(b => a != b).Select(b => (a.Rect, b.Rect))))
        {
            // Two rectangles overlap when they intersect on both axes. The comparisons are strict,
            // so shared edges are allowed: if one ends at X 30 and the next starts at X 30, 30 <
            // 30 is false.
            Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"{a} overlaps {b}");
        }

        AssertXmlMatches(art, "buttons", buttons);

        // The loose files are the same image (reversed) and the same description.
        var looseImage = File.ReadAllBytes(Path.Combine(_out, "atlas", "buttons.png.txt"));
        // The loose file holds the image bytes last to first, so they must be reversed back before
        // the decoder can recognize them.
        Array.Reverse(looseImage);
        var decoded = Texture2D.Decode(looseImage, "buttons.png")!;
        // Compares decoded pixels, so the check does not depend on how the two images were
        // encoded.
        Assert.Equal(buttons["ok"].Texture.GetRawTextureData(), decoded.GetRawTextureData());
        Assert.Equal(art.LoadAsset<TextAsset>("buttons")!.Text, File.ReadAllText(Path.Combine(_out, "atlas", "buttons.xml")));
    }

    [Fact]
    public void Bundle_ReversedFile_HoldsTheSourceBytesLastToFirst()
    {
        Assert.Equal(0, Bundle().Code);
        var expected = File.ReadAllBytes(Path.Combine(_source, "images", "tile_bg.png"));
        Array.Reverse(expected);
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(_out, "raw", "tile_bg.png.txt")));
        Assert.Equal("hello\n", File.ReadAllText(Path.Combine(_out, "data", "strings.txt")));
    }

    [Fact]
    public void Bundle_Twice_GivesTheSameBytes()
    {
        Assert.Equal(0, Bundle().Code);
        // Ends in "mainapp" like _out, so the manifest file has the same name and the relative
        // paths of both outputs line up.
        var second = _temp.Combine("again", "mainapp");
        // Bundles are zip archives, whose entries carry timestamps. Moving one source file's time
        // back by two days shows that file times do not leak into the output.
        File.SetLastWriteTimeUtc(Path.Combine(_source, "images", "tile_bg.png"), DateTime.UtcNow.AddDays(-2));
        Assert.Equal(0, Bundle(second).Code);
        foreach (var file in Directory.EnumerateFiles(_out, "*", SearchOption.AllDirectories))
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(second, Path.GetRelativePath(_out, file))));
        }
    }

    [Fact]
    public void Bundle_FolderName_NamesTheManifest()
    {
        // The manifest file takes the last segment of the folder name, so "mainapp/ui" gives "ui"
        // even though the output folder is still called "mainapp".
        var (code, _, error) = Tool.Run("bundle", _source, "--out", _out, "--folder-name", "mainapp/ui");
        Assert.True(code == 0, error);
        Assert.True(File.Exists(Path.Combine(_out, "ui")));
        Assert.False(File.Exists(Path.Combine(_out, "mainapp")));
    }

    [Fact]
    public void Inspect_BundleAndManifest_ListAssetsSettingsAndDependencies()
    {
        Assert.Equal(0, Bundle().Code);
        var (code, output, error) = Tool.Run("inspect", Path.Combine(_out, "mainapp_art.abpack"));
        Assert.True(code == 0, error);
        var lines = output.Split('\n');
        // The 8 assets are the tile sprite, the sounds click and pop, the material glow, and for
        // both atlases, sheet and buttons, the atlas itself plus a text asset with its XML.
        Assert.Contains(Path.Combine(_out, "mainapp_art.abpack") + ": 8 assets", lines[0]);
        Assert.Matches(@"^\s+NAME\s+TYPE\s+ENTRY\s+SIZE\s+SETTINGS$", lines[1]);
        // The expected size is that of the source file, so the image has to be stored with its
        // length unchanged.
        var tileBytes = new FileInfo(Path.Combine(_source, "images", "tile_bg.png")).Length;
        Assert.Contains(lines, l => Regex.IsMatch(l, $@"^\s+tile_bg\s+sprite\s+images/tile_bg\.png\s+{tileBytes}\s+pivot \[0\.5, 0\]$"));
        // 1644 bytes agrees with the 800 samples asserted earlier: a 44-byte WAV header plus 800
        // samples of 2 bytes.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\s+click\s+audio\s+sounds/click\.wav\s+1644\s+-$"));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\s+sheet\s+atlas\s+images/sheet\.png\s+\d+\s+2 sprites$"));
        Assert.Contains("      sprite parts_right: rect [32, 0, 32, 32], pivot [0, 1], border [2, 2, 2, 2]", lines);
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\s+buttons\s+text\s+atlas/buttons\.xml\s+\d+\s+-$"));

        (code, output, _) = Tool.Run("inspect", Path.Combine(_out, "mainapp"));
        Assert.Equal(0, code);
        Assert.Contains("manifest: 3 bundles and their dependencies", output);
        Assert.Contains("  mainapp_mainpage.abpack -> mainapp_font.abpack, mainapp_art.abpack\n", output);
        Assert.Contains("  mainapp_art.abpack -> (none)\n", output);

        (code, _, error) = Tool.Run("inspect", Path.Combine(_out, "raw", "tile_bg.png.txt"));
        Assert.Equal(2, code);
        Assert.Contains(Path.Combine(_out, "raw", "tile_bg.png.txt") + ": not a content bundle: not a zip archive", error);
    }

    [Fact]
    public void Inspect_Json_GivesTheSameAssetsSettingsSpritesAndDependencies()
    {
        Assert.Equal(0, Bundle().Code);
        var (code, output, error) = Tool.Run("inspect", Path.Combine(_out, "mainapp_art.abpack"), "--json");
        Assert.True(code == 0, error);
        using var art = System.Text.Json.JsonDocument.Parse(output);
        var assets = art.RootElement.GetProperty("assets").EnumerateArray().ToList();
        Assert.Equal(8, assets.Count);
        // The name alone is not a unique key, since an atlas and its XML text share one, so the
        // lookups match on name and type together.
        var tile = assets.Single(a => a.GetProperty("name").GetString() == "tile_bg" && a.GetProperty("type").GetString() == "sprite");
        Assert.Equal(new FileInfo(Path.Combine(_source, "images", "tile_bg.png")).Length, tile.GetProperty("size").GetInt64());
        Assert.Equal([0.5f, 0f], tile.GetProperty("settings").GetProperty("pivot").EnumerateArray().Select(v => v.GetSingle()));
        var sheet = assets.Single(a => a.GetProperty("name").GetString() == "sheet" && a.GetProperty("type").GetString() == "atlas");
        var right = sheet.GetProperty("sprites").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "parts_right");
        Assert.Equal([2f, 2f, 2f, 2f], right.GetProperty("border").EnumerateArray().Select(v => v.GetSingle()));

        (code, output, _) = Tool.Run("inspect", Path.Combine(_out, "mainapp"), "--json");
        Assert.Equal(0, code);
        using var manifest = System.Text.Json.JsonDocument.Parse(output);
        var page = manifest.RootElement.GetProperty("manifest").GetProperty("mainapp_mainpage.abpack");
        Assert.Equal(["mainapp_font.abpack", "mainapp_art.abpack"], page.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));
    }

    /// <summary>
    /// Maps fractions of the sprite's rectangle to a texture pixel. For the 30x10 "ok" sprite,
    /// (0.5, 0.5) gives X + 15 and Y + 5. The cast truncates, and a fraction of 1 would land just
    /// past the rectangle, so callers stay below 1.
    /// </summary>
    private static Color32 Pixel(Sprite sprite, float u, float v) =>
        sprite.Texture.GetPixel((int)(sprite.Rect.X + (u * sprite.Rect.Width)), (int)(sprite.Rect.Y + (v * sprite.Rect.Height)));

    /// <summary>The resource manager's atlas reader cuts the same rectangles from the atlas's XML description.</summary>
    private static void AssertXmlMatches(ContentBundle bundle, string atlas, Dictionary<string, Sprite> sprites)
    {
        var xml = bundle.LoadAsset<TextAsset>(atlas)!.Text;
        Assert.StartsWith("<?xml", xml);
        // The sprites of one atlas share a texture, so the first one's serves for all. The reader
        // gets it through the asset and leaves its result in asset.sprites.
        var asset = new ResManager.Asset(atlas + ".xml", AssetType.Sprites) { texture = sprites.Values.First().Texture };
        ResManager.ReadSpritesByXML(xml, asset);
        // Comparing the names first means the lookup in the loop cannot fail on a missing key.
        Assert.Equal(sprites.Keys.Order(StringComparer.Ordinal), asset.sprites!.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, sprite) in sprites)
        {
            Assert.Equal(sprite.Rect, asset.sprites[name].Rect);
        }
    }
}
