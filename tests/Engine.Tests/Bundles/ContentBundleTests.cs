/*
 * Follows ContentBundle from loading an archive, through typed asset lookups and their caching, to
 * both kinds of unloading. Tests of working bundles mostly load BundleFixtures.Everything, so the
 * expected names, counts and pixel values here must change together with that fixture. Damaged or
 * handwritten indexes are zipped from literal text with BundleFixtures.Zip. A failure is expected
 * as a null result plus a log message, so those tests open a LogCapture before the failing call.
 * Index faults show up when the bundle is loaded, whereas undecodable content shows up only when
 * its asset is requested.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tests.Assets;
using Xunit;

namespace Playhouse.Engine.Tests.Bundles;

public sealed class ContentBundleTests : IDisposable
{
    /// <summary>
    /// Loaded bundles are reached through static calls and a name is refused while a bundle of that
    /// name is loaded. Several tests reuse "b.abpack" and others expect an empty list, so each test
    /// has to close what it opened.
    /// </summary>
    public void Dispose() => ContentBundle.UnloadAllBundles(unloadAllLoadedObjects: true);

    [Fact]
    public void RoundTrip_ListsAssetsAndScenesInIndexOrder()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "mainapp/mainapp_mainpage.abpack");

        Assert.NotNull(bundle);
        Assert.Equal("mainapp/mainapp_mainpage.abpack", bundle.Name);
        // "click" is listed twice because a name has to be unique only within its asset type: one
        // is audio, the other text. Scenes take their place in this list as well as in
        // GetAllScenePaths.
        Assert.Equal(["tile_bg", "plain", "icons", "click", "click", "chineseFont", "blob", "glow", "Tile", "MainApp_MainPage", "readme"], bundle.GetAllAssetNames());
        Assert.Equal(["MainApp_MainPage"], bundle.GetAllScenePaths());
        // The asset is indexed as "tile_bg", so this passes only while lookups ignore case.
        Assert.True(bundle.Contains("TILE_BG"));
        Assert.False(bundle.Contains("nothing"));
        Assert.Equal([bundle], ContentBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void LoadAsset_AppliesSpriteImportSettingsAndCaches()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;

        // The single "tile_bg" record answers requests for two types: the sprite, and the texture
        // that the sprite is cut from.
        var sprite = bundle.LoadAsset<Sprite>("tile_bg")!;
        var texture = bundle.LoadAsset<Texture2D>("tile_bg");

        Assert.Equal("tile_bg", sprite.Name);
        // The rectangle equals the full 4x2 texture, so this sprite shows the whole image rather
        // than a part of it.
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), sprite.Pivot);
        Assert.Equal(2f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 0, 1, 1), sprite.Border);
        // Both requests must share one texture object; decoding the image once per requested type
        // would break this identity.
        Assert.Same(sprite.Texture, texture);
        Assert.Equal((TextureWrapMode.Repeat, FilterMode.Point, true), (texture!.WrapMode, texture.FilterMode, texture.IsReadable));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("tile_bg"));
        // Without a type argument the sprite is returned, not its texture, and the cached object
        // is found even when the name is cased differently.
        Assert.Same(sprite, bundle.LoadAsset("Tile_Bg"));
        // A second texture that is not readable shows that the true value above comes from the
        // settings of "tile_bg" and is not simply what a texture gets.
        Assert.False(bundle.LoadAsset<Texture2D>("plain")!.IsReadable);
    }

    [Fact]
    public void LoadAsset_EveryTypeDecodesToItsAsset()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;

        // The requested type chooses between the two assets named "click": here the audio, on the
        // next line the text.
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        var note = bundle.LoadAsset<TextAsset>("click")!;
        var font = bundle.LoadAsset<FontAsset>("chineseFont")!;
        var blob = bundle.LoadAsset<TextAsset>("blob")!;
        var material = bundle.LoadAsset<Material>("glow")!;
        var template = bundle.LoadAsset<TemplateAsset>("Tile")!;
        // FindScene searches the loaded bundles without being told which one, yet must return the
        // same cached object as a lookup by name in the bundle itself.
        var scene = ContentBundle.FindScene("MainApp_MainPage")!;

        Assert.Equal((2, 22050, "click"), (clip.Channels, clip.Frequency, clip.Name));
        Assert.Equal("same name, other type", note.Text);
        Assert.Equal("Noto Mono", font.FamilyName);
        // The byte 255 can't occur in UTF-8, so the data has to be kept raw and not rebuilt from
        // decoded text.
        Assert.Equal([0, 1, 2, 255], blob.Bytes);
        Assert.Equal(("Sprites/Additive", BlendFactor.One, BlendFactor.One), (material.ShaderName, material.SrcBlend, material.DstBlend));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.Color);
        Assert.Equal(2.5f, material.GetFloat("_Strength"));
        // A material's texture is resolved through the bundle's own cache, so it is the very
        // object a direct request returns and not a second copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("tile_bg"), material.MainTexture);
        Assert.Equal(("{ \"name\": \"Tile\" }", false), (template.Text, template.IsScene));
        // The template keeps a reference to the bundle it came from.
        Assert.Same(bundle, template.Bundle);
        Assert.True(scene.IsScene);
        Assert.Same(scene, bundle.LoadAsset<TemplateAsset>("MainApp_MainPage"));
    }

    [Fact]
    public void Atlas_GivesItsSpritesWithTheirOwnSettings()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;

        // "icons" is one index record holding two sprites, which are returned in index order and
        // cut from one shared texture.
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>("icons");
        var all = bundle.LoadAllAssets<Sprite>();

        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        Assert.Same(sprites[0].Texture, bundle.LoadAsset<Texture2D>("icons"));
        // The two sprites carry different pivots and borders, so settings applied once for the
        // whole atlas would fail here.
        Assert.Equal((Vector2.Zero, new Rect(0, 0, 2, 2)), (sprites[0].Pivot, sprites[0].Rect));
        Assert.Equal((new Vector2(1, 1), new Vector4(0, 1, 0, 0)), (sprites[1].Pivot, sprites[1].Border));
        // Asking an atlas for a single sprite gives its first one, "left".
        Assert.Same(sprites[0], bundle.LoadAsset<Sprite>("icons"));
        // The atlas contributes its two sprites but not its own name, and "plain" is missing
        // because it is only a texture.
        Assert.Equal(["tile_bg", "left", "right"], all.Select(s => s.Name));
        // The three textures are those of "tile_bg", "plain" and "icons"; the three texts are
        // "click", "blob" and "readme". Templates and scenes aren't counted as text, although they
        // have a Text property.
        Assert.Equal(3, bundle.LoadAllAssets<Texture2D>().Length);
        Assert.Equal(3, bundle.LoadAllAssets<TextAsset>().Length);
    }

    [Fact]
    public void LoadAsset_MissingOrOtherType_ReturnsNullAndSaysWhy()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;
        using var log = new LogCapture();

        // Two different reasons lead to null: no asset has the name, or the name exists under
        // another type. The message for the second case states the actual type, so the mistake can
        // be found from the log.
        Assert.Null(bundle.LoadAsset<Sprite>("nothing"));
        Assert.Null(bundle.LoadAsset<AudioClip>("readme"));

        log.Single("\"b.abpack\"", "has no asset \"nothing\"");
        log.Single("\"readme\"", "is a text, not a AudioClip");
    }

    [Fact]
    public void LoadAsset_BrokenEntry_FailsOnceWithBundleAssetAndEntryNamed()
    {
        // Three ways for content to fail behind a valid index. "bad" isn't an image at all;
        // "offside" starts at x 2 and is 4 wide, so it ends at 6 in a texture only 4 wide; "mute"
        // has the RIFF and WAVE marks but no chunks after them.
        var bytes = new BundleWriter()
            .AddAsset(new BundleAssetInfo { Name = "bad", Type = BundleAssetType.Sprite, Entry = "images/bad.png" }, "no image here"u8.ToArray())
            .AddAsset(new BundleAssetInfo { Name = "offside", Type = BundleAssetType.Sprite, Entry = "images/quad.png", Rect = new Rect(2, 0, 4, 2) }, TestFiles.Read("Assets/quad.png"))
            .AddAsset(new BundleAssetInfo { Name = "mute", Type = BundleAssetType.Audio, Entry = "sounds/mute.wav" }, [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8])
            .ToArray();
        // Loading succeeds because entries are not decoded at this point.
        var bundle = ContentBundle.LoadFromMemory(bytes, "broken.abpack")!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset<Sprite>("bad"));
        // The repeated request gives null again, but the test expects the failure to be reported
        // once, so the bundle must remember that this asset has failed.
        Assert.Null(bundle.LoadAsset<Sprite>("bad"));
        Assert.Null(bundle.LoadAsset<Sprite>("offside"));
        Assert.Null(bundle.LoadAsset<AudioClip>("mute"));

        log.Single("\"bad\" (images/bad.png)", "\"broken.abpack\"", "not a PNG or JPEG image");
        log.Single("\"offside\"", "must lie inside the 4x2 texture");
        log.Single("\"mute\" (sounds/mute.wav)", "fmt chunk is missing");
    }

    [Fact]
    public void Unload_True_DestroysEverythingTaken()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;
        var sprite = bundle.LoadAsset<Sprite>("tile_bg")!;
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        var scene = bundle.LoadAsset<TemplateAsset>("MainApp_MainPage")!;
        // This texture doesn't come from the bundle, so it has to survive an unload that destroys
        // everything the bundle handed out.
        var outside = new Texture2D(1, 1);

        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.False(bundle.IsAlive);
        Assert.False(sprite.IsAlive);
        // The texture was never requested by name; it was created for the sprite and must be
        // destroyed along with it.
        Assert.False(sprite.Texture.IsAlive);
        Assert.False(clip.IsAlive);
        Assert.False(scene.IsAlive);
        Assert.True(outside.IsAlive);
        Assert.Empty(ContentBundle.GetAllLoadedBundles());
        // An unloaded bundle must also drop out of the static scene search, not only out of the
        // bundle list.
        Assert.Null(ContentBundle.FindScene("MainApp_MainPage"));
    }

    [Fact]
    public void Unload_False_LeavesTakenAssetsUsableAndClosesTheBundle()
    {
        var bundle = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;
        var sprite = bundle.LoadAsset<Sprite>("tile_bg")!;
        using var log = new LogCapture();

        bundle.Unload(unloadAllLoadedObjects: false);

        Assert.True(sprite.IsAlive);
        // Reading a pixel proves that the texture still has its data, which the IsAlive flag alone
        // wouldn't show.
        Assert.Equal(new Color32(0, 0, 255, 255), sprite.Texture.GetPixel(2, 1));
        // "click" was not taken before the unload, so it can no longer be had: the closed bundle
        // answers null and logs the reason.
        Assert.Null(bundle.LoadAsset<AudioClip>("click"));
        log.Single("bundle \"b.abpack\" has been unloaded");
        Assert.Empty(ContentBundle.GetAllLoadedBundles());

        // Unloading frees the name for another load. The new bundle starts with its own cache, so
        // it creates a fresh sprite while the earlier one lives on independently.
        var again = ContentBundle.LoadFromMemory(BundleFixtures.Everything().ToArray(), "b.abpack")!;
        Assert.NotSame(sprite, again.LoadAsset<Sprite>("tile_bg"));
    }

    [Fact]
    public void LoadFromMemory_SameNameTwice_RefusesTheSecond()
    {
        var bytes = BundleFixtures.Everything().ToArray();
        var first = ContentBundle.LoadFromMemory(bytes, "mainapp/comm.abpack")!;
        using var log = new LogCapture();

        // Bundle names are compared without case, so this counts as the same bundle. The refusal
        // must leave the first one registered and working, which the last two checks confirm.
        Assert.Null(ContentBundle.LoadFromMemory(bytes, "MainApp/Comm.abpack"));

        log.Single("\"MainApp/Comm.abpack\"", "already loaded");
        Assert.Equal([first], ContentBundle.GetAllLoadedBundles());
        Assert.NotNull(first.LoadAsset<Sprite>("tile_bg"));
    }

    /// <summary>
    /// Each row holds a bundle name, the archive bytes and a piece of the expected message. Except
    /// for "missing-entry" and "escaping-entry", rows whose assets name an entry also put that
    /// entry in the zip, so that a missing file can't be the fault reported instead.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBundles()
    {
        const string png = "images/a.png";
        // In "invalid-utf8" the byte 0xC3 opens a two-byte sequence that 0x28 can't continue. In
        // "lone-surrogate" the escape is well-formed JSON, but a high surrogate without its
        // partner is not valid text. Assets are numbered from zero, so "duplicate" blames #1, the
        // second of the pair.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "the data is empty" },
            { "not-zip", "PK but not really a zip file at all"u8.ToArray(), "not a zip archive" },
            { "no-index", BundleFixtures.Zip((png, "x")), "it has no bundle.json" },
            { "bad-json", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ }")), "bundle.json is not valid JSON (line 1" },
            { "no-format", BundleFixtures.Zip(("bundle.json", "{ \"assets\": [] }")), "no \"format\" number" },
            { "invalid-utf8", BundleFixtures.Zip(("bundle.json", [.. "{ \"format\": 1, \"assets\": [ { \"name\": \"a"u8, 0xC3, 0x28, .. "\", \"type\": \"text\", \"entry\": \"a\" } ] }"u8]), ("a", ""u8.ToArray())), "bundle.json holds text that cannot be read" },
            { "lone-surrogate", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"\\uD800\", \"type\": \"text\", \"entry\": \"a\" } ] }"), ("a", "")), "bundle.json holds text that cannot be read" },
            { "future", BundleFixtures.Zip(("bundle.json", "{ \"format\": 2, \"assets\": [] }")), "format 2" },
            { "no-assets", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1 }")), "no \"assets\" array" },
            { "no-name", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"type\": \"text\", \"entry\": \"a\" } ] }"), ("a", "")), "asset #0 has no \"name\" text" },
            { "bad-type", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"a\", \"type\": \"movie\", \"entry\": \"a\" } ] }"), ("a", "")), "asset #0 \"a\": unknown type \"movie\"" },
            { "missing-entry", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"tile\", \"type\": \"sprite\", \"entry\": \"images/tile.png\" } ] }")), "asset \"tile\" names entry \"images/tile.png\", which is not in the archive" },
            { "escaping-entry", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"a\", \"type\": \"text\", \"entry\": \"../a\" } ] }")), "entry \"../a\" must be a relative path" },
            { "bad-pivot", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"s\", \"type\": \"sprite\", \"entry\": \"a.png\", \"pivot\": [0.5] } ] }"), ("a.png", "")), "asset #0 \"s\": \"pivot\" must be [x, y]" },
            { "bad-wrap", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"s\", \"type\": \"texture\", \"entry\": \"a.png\", \"wrapMode\": \"mirror\" } ] }"), ("a.png", "")), "\"wrapMode\" must be one of \"clamp\", \"repeat\"" },
            { "bad-ppu", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"s\", \"type\": \"sprite\", \"entry\": \"a.png\", \"pixelsPerUnit\": 0 } ] }"), ("a.png", "")), "\"pixelsPerUnit\" must be a number above 0" },
            { "duplicate", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"a\", \"type\": \"text\", \"entry\": \"a\" }, { \"name\": \"A\", \"type\": \"text\", \"entry\": \"a\" } ] }"), ("a", "")), "asset #1 \"A\": another text asset has the same name" },
            { "empty-atlas", BundleFixtures.Zip(("bundle.json", "{ \"format\": 1, \"assets\": [ { \"name\": \"icons\", \"type\": \"atlas\", \"entry\": \"a.png\" } ] }"), ("a.png", "")), "an atlas needs a non-empty \"sprites\" array" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void LoadFromMemory_BadBundle_ReturnsNullAndNamesBundleAndFault(string name, byte[] bytes, string fault)
    {
        using var log = new LogCapture();

        Assert.Null(ContentBundle.LoadFromMemory(bytes, name + ".abpack"));

        // The bundle's name must appear with the fault, since the caller gets only null and the
        // log has to say which file was bad.
        log.Single($"ContentBundle>> Cannot load bundle \"{name}.abpack\"", fault);
        // A failed load must not leave a half-registered bundle behind.
        Assert.Empty(ContentBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void BundleJson_AllowsCommentsAndIgnoresUnknownKeys()
    {
        // The index uses what a person might type: a leading comment, a comma after the last
        // asset, an upper-case type, and unknown keys both at the top and inside an asset.
        var bytes = BundleFixtures.Zip(
            ("bundle.json", "// written by hand\n{ \"format\": 1, \"tool\": \"editor\", \"assets\": [ { \"name\": \"a\", \"type\": \"TEXT\", \"entry\": \"t/a.txt\", \"note\": 1 }, ] }"),
            ("t/a.txt", "ok"));

        var bundle = ContentBundle.LoadFromMemory(bytes, "hand.abpack")!;

        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("a")!.Text);
    }
}
