/*
 * Runs the ResManager singleton against real files that an AssetTestBed keeps in four roots:
 * shipped, persistent, cache and built-in. A typical test writes files, sets options on Manager,
 * requests assets and steps the host until a callback arrives, mostly through Load. It then checks
 * the delivered asset, the tables of loaded, loading and failed keys, and the log. Options such as
 * searchPath or priorityLoadEncrypted are set before the request they should affect. Tests that
 * call LoadAsset directly do so to watch callbacks, shared loads or loads that are still running.
 */
using System.Numerics;
using System.Text;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Scenes;
using Playhouse.Host.Assets;
using Xunit;
using Asset = Playhouse.Host.Assets.ResManager.Asset;

namespace Playhouse.Host.Tests.Assets;

public sealed class ResManagerTests : IDisposable
{
    /// <summary>
    /// xUnit constructs this class anew for every test case, so each InlineData row also gets its
    /// own bed, and Dispose releases it when the case ends.
    /// </summary>
    private readonly AssetTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static ResManager Manager => ResManager.Instance;

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Turns the callback pair into a return value: the delivered asset, or null once the failure
    /// callback has run. A request that does neither fails the test with its own text. The result
    /// need not be the request object, because a key that is already loaded or loading delivers the
    /// earlier asset.
    /// </summary>
    private Asset? Load(Asset request)
    {
        Asset? loaded = null;
        var failed = false;
        Manager.LoadAsset(request, a => loaded = a, _ => failed = true);
        Assert.True(_bed.RunUntil(() => loaded is not null || failed), $"{request} did not finish");
        return loaded;
    }

    /// <summary>
    /// Gives the folder to write to for a root, so that a theory can place its file where the
    /// request will look. A value other than the three file roots falls through to the built-in
    /// folder.
    /// </summary>
    private string RootOf(AssetPath path) => path switch
    {
        AssetPath.ShippedContent => _bed.Shipped,
        AssetPath.PersistentData => _bed.Persistent,
        AssetPath.TemporaryCache => _bed.Cache,
        _ => _bed.BuiltIn,
    };

    [Fact]
    public void Instance_IsOneKeptObject()
    {
        var manager = Manager;
        Assert.Equal("[ResManager]", manager.SceneObject.Name);
        Assert.True(manager.disposeAssetsOnSceneLoad);
        Assert.False(manager.priorityLoadEncrypted);
        Assert.Equal(5, manager.maxLoadingCount);
        Assert.Single(_bed.Find("ResManager>>>>> persistentDataPath:" + _bed.Persistent));

        // A second component added by hand must not displace the first. One step is run before the
        // check, after which its scene object is gone and Instance still gives the first manager.
        var second = new Engine.Core.SceneObject("other").AddComponent<ResManager>();
        _bed.Host.Step();
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(manager, ResManager.Instance);
    }

    [Theory]
    [InlineData(AssetPath.ShippedContent)]
    [InlineData(AssetPath.PersistentData)]
    [InlineData(AssetPath.TemporaryCache)]
    public void TextFromEachFileRoot(AssetPath path)
    {
        // The file starts with a byte order mark, U+FEFF, which UTF-8 stores as three bytes. The
        // expected text has none, so the loader must drop the mark, or a JSON reader would meet it
        // before the brace.
        AssetTestBed.Write(RootOf(path), "cfg/hello.json", Utf8("\uFEFF{\"from\":\"" + path + "\"}"));

        var loaded = Load(new Asset("cfg/hello.json", AssetType.Text, path));

        Assert.Equal("{\"from\":\"" + path + "\"}", loaded?.text);
        Assert.Same(loaded, Manager.GetAsset("cfg/hello.json", path));
        // A key is the path name followed directly by the url with no separator, for example
        // "ShippedContentcfg/hello.json". The same url under two roots therefore gives two keys.
        Assert.Contains(ResManager.GetPathName(path) + "cfg/hello.json", Manager.LoadedKeys);
    }

    [Fact]
    public void BuiltInResources_ByType()
    {
        AssetTestBed.Write(_bed.BuiltIn, "ui/logo.png", AssetTestBed.Png(4, 2));
        AssetTestBed.Write(_bed.BuiltIn, "ui/icons/a.png", AssetTestBed.Png(2, 2));
        AssetTestBed.Write(_bed.BuiltIn, "ui/icons/b.png", AssetTestBed.Png(3, 3));
        AssetTestBed.Write(_bed.BuiltIn, "sfx/click.wav", AssetTestBed.Wav(800));
        AssetTestBed.Write(_bed.BuiltIn, "data/words.txt", Utf8("apple"));
        AssetTestBed.Write(_bed.BuiltIn, "data/blob.bytes", [1, 2, 3]);

        // Built-in names carry no extension: "ui/logo" finds ui/logo.png, and "data/words" finds
        // data/words.txt.
        var sprite = Load(new Asset("ui/logo", AssetType.Sprite, AssetPath.Resources));
        var texture = Load(new Asset("ui/logo", AssetType.Texture2D, AssetPath.Resources));
        // A folder name loads its images as one asset, keyed by file name without extension, so
        // a.png and b.png give "a" and "b". The check sorts the keys and so does not depend on the
        // dictionary's order.
        var sprites = Load(new Asset("ui/icons", AssetType.Sprites, AssetPath.Resources));
        var clip = Load(new Asset("sfx/click", AssetType.AudioClip, AssetPath.Resources));
        var text = Load(new Asset("data/words", AssetType.Text, AssetPath.Resources));
        var bytes = Load(new Asset("data/blob", AssetType.Bytes, AssetPath.Resources));
        var missing = Load(new Asset("nothing/here", AssetType.Sprite, AssetPath.Resources));

        Assert.Equal(4, sprite!.sprite!.Rect.Width);
        // A sprite request fills in the texture as well, and it is the very one the sprite is cut
        // from, so freeing one affects the other.
        Assert.Same(sprite.sprite.Texture, sprite.texture);
        Assert.Equal(2, texture!.texture!.Height);
        Assert.Equal(["a", "b"], sprites!.sprites!.Keys.Order());
        // Wav(800) is expected to last 0.1 seconds, that is 800 / 0.1 = 8000 per second; the 4000
        // used for the beep clip gives 0.5 seconds at the same rate.
        Assert.Equal(0.1f, clip!.audioClip!.Length, 3);
        Assert.Equal("apple", text!.text);
        Assert.Equal([1, 2, 3], bytes!.bytes);
        Assert.Null(missing);
        Assert.Single(_bed.Find("ResManager>>>>> Load error :Resources->nothing/here"));

        // Disposing does two things, both checked: the engine object dies and the key leaves the
        // loaded table.
        Manager.DisposeAsset(sprite);
        Assert.False(sprite.sprite.IsAlive);
        Assert.Null(Manager.GetAsset("ui/logo", AssetPath.Resources));
    }

    [Fact]
    public void TwoRequestsInOneFrame_ReadTheFileOnce_AndShareOneAsset()
    {
        var file = AssetTestBed.Write(_bed.Shipped, "img/a.png", AssetTestBed.Png(2, 2));
        var manager = Manager;
        var first = new Asset("img/a.png");
        var second = new Asset("img/a.png");
        Asset? a = null, b = null;
        // Both requests go out before a frame is stepped, so the second finds its key already in
        // the loading table and joins that load.
        manager.LoadAsset(first, x => a = x);
        manager.LoadAsset(second, x => b = x);

        // The first load has read the file; the second only waits for it.
        File.Delete(file);
        Assert.Contains("ShippedContentimg/a.png", manager.LoadingKeys);
        Assert.True(_bed.Host.RunUntil(() => a is not null && b is not null, 20));

        Assert.Same(first, a);
        // Both callers receive the first request object, so the second request is not the one
        // delivered. Code that calls LoadAsset must use the asset passed to its callback, not the
        // one it handed in.
        Assert.Same(first, b);
        Assert.Empty(manager.FailedKeys);
    }

    [Fact]
    public void FailedKey_FailsAtOnce_UntilRemovedFromTheFailedTable()
    {
        var manager = Manager;
        // The failed load also records the key in the failed table, which is what the rest of the
        // test depends on.
        Assert.Null(Load(new Asset("late.txt", AssetType.Text)));
        Assert.Single(_bed.Find("ResManager>>>>> Load error :ShippedContent->late.txt"));

        AssetTestBed.Write(_bed.Shipped, "late.txt", Utf8("here now"));
        var failedAtOnce = false;
        manager.LoadAsset(new Asset("late.txt", AssetType.Text), null, _ => failedAtOnce = true);
        // No frame is stepped after the request, so the failure callback must have run inside
        // LoadAsset. The file exists by now, which shows that the table is consulted before the
        // disk. The null success callback is accepted here.
        Assert.True(failedAtOnce);

        manager.RemoveFailedAsset("late.txt", AssetPath.ShippedContent);
        Assert.Equal("here now", Load(new Asset("late.txt", AssetType.Text))?.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheReversedPng_GivesTheRightImage(bool priorityLoadEncrypted)
    {
        // The encrypted form holds the file's bytes in reverse order under the full name plus
        // ".txt", so "img/pic.png" is stored as "img/pic.png.txt". With only that form present,
        // both priority settings must end up reading it.
        AssetTestBed.Write(_bed.Shipped, "img/pic.png.txt", AssetTestBed.Reversed(AssetTestBed.Png(5, 3)));
        Manager.priorityLoadEncrypted = priorityLoadEncrypted;

        // The pixel check below needs a readable texture, hence textureReadonly = false; a texture
        // loaded with the defaults is not readable.
        var loaded = Load(new Asset("img/pic.png", AssetType.Texture2D) { textureReadonly = false, warpMode = TextureWrapMode.Repeat });

        var texture = loaded!.texture!;
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // Pixel (4, 2) is the last column and last row of the 5 by 3 image, so a wrong size or row
        // offset would show up here.
        Assert.Equal(new Color32(64, 32, 200, 255), texture.GetPixel(4, 2));
        Assert.Equal(TextureWrapMode.Repeat, texture.WrapMode);
        // The name is the last segment of the requested url, without the ".txt" of the file that
        // was really read.
        Assert.Equal("pic.png", texture.Name);
    }

    [Theory]
    [InlineData(false, "PLAIN")]
    [InlineData(true, "REVERSED")]
    public void BothForms_PriorityChoosesWhichIsRead(bool priorityLoadEncrypted, string expected)
    {
        // The two forms hold different words, so the text that comes back tells which file was
        // read: the plain one for false, the reversed one for true.
        AssetTestBed.Write(_bed.Shipped, "t/a.txt", Utf8("PLAIN"));
        AssetTestBed.Write(_bed.Shipped, "t/a.txt.txt", AssetTestBed.Reversed(Utf8("REVERSED")));
        Manager.priorityLoadEncrypted = priorityLoadEncrypted;

        Assert.Equal(expected, Load(new Asset("t/a.txt", AssetType.Text))?.text);
    }

    [Fact]
    public void ReversedTextAndBytes_AreTurnedBack()
    {
        AssetTestBed.Write(_bed.Shipped, "t/words.json.txt", AssetTestBed.Reversed(Utf8("[\"a\",\"b\"]")));
        // These bytes are reversed by hand, so [3, 2, 1] on disk must come back as [1, 2, 3]
        // without relying on the bed's helper.
        AssetTestBed.Write(_bed.Shipped, "t/blob.bin.txt", [3, 2, 1]);

        Assert.Equal("[\"a\",\"b\"]", Load(new Asset("t/words.json", AssetType.Text))?.text);
        Assert.Equal([1, 2, 3], Load(new Asset("t/blob.bin", AssetType.Bytes))?.bytes);
    }

    [Theory]
    [InlineData(AssetPath.ShippedContent)]
    [InlineData(AssetPath.PersistentData)]
    [InlineData(AssetPath.TemporaryCache)]
    public void PersistentCopy_WinsWhateverThePathSays(AssetPath path)
    {
        // Each root holds a different text under the same name. The persistent copy exists only in
        // reversed form and must still win over plain files, even when the request names the
        // shipped or cache root.
        AssetTestBed.Write(_bed.Shipped, "game/t.txt", Utf8("shipped"));
        AssetTestBed.Write(_bed.Cache, "game/t.txt", Utf8("cache"));
        AssetTestBed.Write(_bed.Persistent, "game/t.txt.txt", AssetTestBed.Reversed(Utf8("persistent")));

        Assert.Equal("persistent", Load(new Asset("game/t.txt", AssetType.Text, path))?.text);
        Assert.StartsWith("file://" + _bed.Persistent + "/", Manager.GetPath(new Asset("game/t.txt", AssetType.Text, path)), StringComparison.Ordinal);
    }

    [Fact]
    public void SearchPath_GoesAfterTheRoot_ExceptForTheCache()
    {
        var manager = Manager;
        // With this set, a shipped "t.txt" is looked up as "game1/t.txt", while a cache request
        // still reads "t.txt" straight from its root. A request can opt out with useSearchPath =
        // false.
        manager.searchPath = "game1/";
        AssetTestBed.Write(_bed.Shipped, "game1/t.txt", Utf8("in search path"));
        AssetTestBed.Write(_bed.Cache, "t.txt", Utf8("cache root"));
        AssetTestBed.Write(_bed.Shipped, "plain.txt", Utf8("no search path"));

        Assert.Equal("in search path", Load(new Asset("t.txt", AssetType.Text))?.text);
        Assert.Equal("cache root", Load(new Asset("t.txt", AssetType.Text, AssetPath.TemporaryCache))?.text);
        Assert.Equal("no search path", Load(new Asset("plain.txt", AssetType.Text) { useSearchPath = false })?.text);
        Assert.Equal(_bed.Shipped + "/game1/", manager.GetPath(new Asset("x.png")));
        Assert.Equal("file://" + _bed.Cache + "/", manager.GetPath(new Asset("x.png", AssetType.Sprite, AssetPath.TemporaryCache)));
    }

    [Fact]
    public void Sprite_IsCutOverTheWholeImage()
    {
        AssetTestBed.Write(_bed.Shipped, "img/s.png", AssetTestBed.Png(8, 4));

        // Only the mesh type is set, so the remaining checks pin the defaults of a request: a
        // sprite from shipped content, clamped, with a texture that is not readable.
        var loaded = Load(new Asset("img/s.png") { meshType = SpriteMeshType.Tight });

        var sprite = loaded!.sprite!;
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        // The pivot is a fraction of the rectangle rather than pixels, so (0.5, 0.5) is the centre
        // of the 8 by 4 image.
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(1u, sprite.Extrude);
        Assert.Equal(SpriteMeshType.Tight, sprite.MeshType);
        Assert.Equal("s.png", sprite.Name);
        Assert.Equal(TextureWrapMode.Clamp, loaded.texture!.WrapMode);
        Assert.False(loaded.texture.IsReadable);
    }

    [Fact]
    public void AudioClip_ComesThroughTheUrlLoader()
    {
        AssetTestBed.Write(_bed.Persistent, "sfx/beep.wav", AssetTestBed.Wav(4000));

        var loaded = Load(new Asset("sfx/beep.wav", AssetType.AudioClip, AssetPath.PersistentData));

        Assert.Equal(0.5f, loaded!.audioClip!.Length, 3);
        // A clip is named after the whole url, unlike a texture or sprite, which takes just the
        // last segment.
        Assert.Equal("sfx/beep.wav", loaded.audioClip.Name);
    }

    [Fact]
    public void LoadedWithOtherReadability_IsServedAsLoadedAndLogged()
    {
        AssetTestBed.Write(_bed.Shipped, "img/a.png", AssetTestBed.Png(2, 2));
        var first = Load(new Asset("img/a.png"));

        Asset? second = null;
        // The key is already loaded, so the callback runs inside this call and no frame is
        // stepped. Readability is not part of the key: the caller gets the non-readable texture,
        // and the log line is the sole sign of the mismatch.
        Manager.LoadAsset(new Asset("img/a.png") { textureReadonly = false }, a => second = a);

        Assert.Same(first, second);
        Assert.Single(_bed.Find("已加载:img/a.png,但textureReadonly不一致!"));
    }

    [Fact]
    public void Group_WithTheSecondFailing_ReportsThirdsAndCompletesOnce()
    {
        AssetTestBed.Write(_bed.Shipped, "g/a.txt", Utf8("A"));
        AssetTestBed.Write(_bed.Shipped, "g/c.txt", Utf8("C"));
        var requests = new[] { new Asset("g/a.txt", AssetType.Text), new Asset("g/missing.txt", AssetType.Text), new Asset("g/c.txt", AssetType.Text) };
        var progress = new List<float>();
        var completions = 0;
        Asset[]? result = null;

        // Progress counts finished requests, failed ones included, so three requests report 1/3,
        // 2/3 and 1 even though the second has no file.
        Manager.LoadGroup(requests, r =>
        {
            completions++;
            result = r;
        }, (_, p) => progress.Add(p));
        Assert.True(_bed.RunUntil(() => completions > 0));
        // Ten further frames give a second completion the chance to appear before the count is
        // checked.
        _bed.Host.Step(10);

        Assert.Equal(1, completions);
        Assert.Equal([1f / 3f, 2f / 3f, 1f], progress, (x, y) => Math.Abs(x - y) < 1e-6);
        // The result keeps the order and length of the requests. A failed one still has its place,
        // holding an asset with its url but no text, so callers must check the content rather than
        // the array length.
        Assert.Equal(["A", null, "C"], result!.Select(a => a.text));
        Assert.Equal("g/missing.txt", result![1].url);
    }

    [Fact]
    public void EmptyGroup_CompletesAtOnceWithoutProgress()
    {
        var completed = false;
        var reported = false;
        // Nothing is stepped afterwards, so completion has to come from inside LoadGroup. Without
        // this path a caller with an empty list would wait for a callback that no load could
        // trigger.
        Manager.LoadGroup([], _ => completed = true, (_, _) => reported = true);

        Assert.True(completed);
        Assert.False(reported);
    }

    [Fact]
    public void DisposeAll_KeepsCachedAssetsUnlessAskedToFreeThemToo()
    {
        AssetTestBed.Write(_bed.Shipped, "img/a.png", AssetTestBed.Png(2, 2));
        AssetTestBed.Write(_bed.Shipped, "img/b.png", AssetTestBed.Png(2, 2));
        var cached = Load(new Asset("img/a.png", AssetType.Sprite, AssetPath.ShippedContent, cached: true))!;
        var plain = Load(new Asset("img/b.png"))!;
        // This request fails on purpose: it puts a key into the failed table, so that the empty
        // FailedKeys below proves DisposeAll clears that table too.
        Load(new Asset("img/none.png"));

        // With false, assets requested with cached: true keep both their key and their live
        // objects, while the others lose both.
        Manager.DisposeAll(false);

        Assert.Same(cached, Manager.GetAsset("img/a.png", AssetPath.ShippedContent));
        Assert.True(cached.texture!.IsAlive);
        Assert.Null(Manager.GetAsset("img/b.png", AssetPath.ShippedContent));
        Assert.False(plain.texture!.IsAlive);
        Assert.False(plain.sprite!.IsAlive);
        Assert.Empty(Manager.FailedKeys);

        Manager.DisposeAll(true);
        Assert.Empty(Manager.LoadedKeys);
        Assert.False(cached.texture.IsAlive);
    }

    [Fact]
    public void SceneReplaced_FreesAssetsThatAreNotCached()
    {
        SceneManager.Register("Next", _ => { });
        AssetTestBed.Write(_bed.Shipped, "a.txt", Utf8("A"));
        AssetTestBed.Write(_bed.Shipped, "b.txt", Utf8("B"));
        Load(new Asset("a.txt", AssetType.Text, AssetPath.ShippedContent, cached: true));
        Load(new Asset("b.txt", AssetType.Text));

        // An additive load replaces nothing, so both keys stay. The plain load after it replaces
        // the scene and frees whatever was not requested as cached. This relies on
        // disposeAssetsOnSceneLoad being true by default.
        SceneManager.LoadNow("Next", LoadSceneMode.Additive);
        Assert.Equal(2, Manager.LoadedKeys.Count);
        SceneManager.LoadNow("Next");

        Assert.Equal(["ShippedContenta.txt"], Manager.LoadedKeys);
    }

    [Fact]
    public void DisposeAll_StopsLoadsAndCallsNobodyBack()
    {
        AssetTestBed.Write(_bed.Shipped, "a.txt", Utf8("A"));
        var called = false;
        Manager.LoadAsset(new Asset("a.txt", AssetType.Text), _ => called = true, _ => called = true);
        // The repeated url makes this a waiter on the first load, so the test covers both a
        // running load and one that only waits for it.
        Manager.LoadAsset(new Asset("a.txt", AssetType.Text), _ => called = true, _ => called = true);

        Manager.DisposeAll(true);
        // These frames would let a late callback through if either load had survived DisposeAll.
        _bed.Host.Step(10);

        Assert.False(called);
        Assert.Equal(0, Manager.CurrentCount);
        Assert.Empty(Manager.LoadingKeys);
        // A stopped load must not count as failed, or this request would be refused at once from
        // the failed table.
        Assert.Equal("A", Load(new Asset("a.txt", AssetType.Text))?.text);
    }

    [Fact]
    public void SlotLimit_HoldsLoadsBack()
    {
        for (var i = 0; i < 6; i++)
        {
            AssetTestBed.Write(_bed.Shipped, $"t{i}.txt", Utf8("T" + i));
        }

        Manager.maxLoadingCount = 2;
        var highest = 0;
        // The count is sampled at the end of each frame and again right after each LoadAsset,
        // because a load can take its slot inside the call. Missing either moment could hide a
        // short overshoot.
        _bed.Host.Loop.FrameEnded += _ => highest = Math.Max(highest, Manager.CurrentCount);
        var done = 0;
        for (var i = 0; i < 6; i++)
        {
            Manager.LoadAsset(new Asset($"t{i}.txt", AssetType.Text), _ => done++);
            highest = Math.Max(highest, Manager.CurrentCount);
        }

        Assert.True(_bed.Host.RunUntil(() => done == 6, 30));
        // The equality works both ways: more than 2 would break the limit, and fewer would mean
        // that the slots were not used in full.
        Assert.Equal(2, highest);
        Assert.Equal(0, Manager.CurrentCount);
    }

    [Fact]
    public void BrokenImage_FailsWithALogLine_AndLoadsOnceRepairedAndCleared()
    {
        AssetTestBed.Write(_bed.Shipped, "img/bad.png", Utf8("not an image"));

        // The file exists but cannot be decoded, so two lines are expected: one from the decoder
        // naming the image and the usual load error with root and url.
        Assert.Null(Load(new Asset("img/bad.png")));
        Assert.Single(_bed.Find("bad.png", "not a PNG or JPEG image"));
        Assert.Single(_bed.Find("ResManager>>>>> Load error :ShippedContent->img/bad.png"));
        Assert.Empty(Manager.LoadingKeys);

        AssetTestBed.Write(_bed.Shipped, "img/bad.png", AssetTestBed.Png(2, 2));
        // Repairing the file is not enough, because the key is still in the failed table and would
        // fail at once. ClearFailedAssets empties the table, where RemoveFailedAsset drops one
        // key.
        Manager.ClearFailedAssets();
        Assert.NotNull(Load(new Asset("img/bad.png"))?.sprite);
    }

    [Fact]
    public void SpritesWithoutAnXmlDescription_Fail()
    {
        AssetTestBed.Write(_bed.Shipped, "img/a.png", AssetTestBed.Png(2, 2));

        // Outside the built-in resources, a Sprites request has to name an ".xml" atlas
        // description. Naming an image is an error with its own log line, even though the image is
        // there.
        Assert.Null(Load(new Asset("img/a.png", AssetType.Sprites)));
        Assert.Single(_bed.Find("must name an \".xml\" atlas description", "img/a.png"));
    }

    [Theory]
    [InlineData("../outside.txt", AssetPath.ShippedContent)]
    [InlineData("a/../../outside.txt", AssetPath.PersistentData)]
    [InlineData("../outside.txt", AssetPath.TemporaryCache)]
    public void NameLeavingItsRoot_IsRefusedAndFails(string url, AssetPath path)
    {
        AssetTestBed.Write(_bed.Root, "outside.txt", Utf8("secret"));

        // "a/../../outside.txt" goes one folder down and two up, so it ends one level above its
        // root without starting with "..". The check therefore has to judge where the whole name
        // leads, not just how it begins.
        Assert.Null(Load(new Asset(url, AssetType.Text, path)));
        Assert.NotEmpty(_bed.Find("ResManager>>>>> Refused a name that leads outside its root:", url));
    }

    [Fact]
    public void DisposeAsset_ByUrlTextureAndSprite()
    {
        for (var i = 0; i < 3; i++)
        {
            AssetTestBed.Write(_bed.Shipped, $"img/{i}.png", AssetTestBed.Png(2, 2));
        }

        // Each image is loaded under its own key, so the three ways of disposing, by url, by
        // texture and by sprite, can be told apart if one of them leaves its entry behind.
        var byUrl = Load(new Asset("img/0.png"))!;
        var byTexture = Load(new Asset("img/1.png"))!;
        var bySprite = Load(new Asset("img/2.png"))!;

        Manager.DisposeAsset("img/0.png", AssetPath.ShippedContent);
        Manager.DisposeAsset(byTexture.texture);
        Manager.DisposeAsset(bySprite.sprite);

        Assert.Empty(Manager.LoadedKeys);
        Assert.All([byUrl, byTexture, bySprite], a => Assert.False(a.texture!.IsAlive));

        // Dropping without freeing leaves the objects alive.
        var kept = Load(new Asset("img/0.png"))!;
        Manager.RemoveAssetDontDispose("img/0.png", AssetPath.ShippedContent);
        Assert.Null(Manager.GetAsset("img/0.png", AssetPath.ShippedContent));
        Assert.True(kept.texture!.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextureOutsideTheTables_FromPersistentOrShipped(bool inPersistent)
    {
        var manager = Manager;
        // The search path applies to these direct loads as well: "pic.png" is looked up as
        // "g/pic.png", first in the persistent root and then in the shipped one. The widths, 6 and
        // 3, show which file was used.
        manager.searchPath = "g/";
        AssetTestBed.Write(_bed.Shipped, "g/pic.png", AssetTestBed.Png(3, 3));
        if (inPersistent)
        {
            AssetTestBed.Write(_bed.Persistent, "g/pic.png.txt", AssetTestBed.Reversed(AssetTestBed.Png(6, 2)));
        }

        Texture2D? texture = null;
        Sprite? sprite = null;
        manager.LoadTexture2DFromShippedContent("pic.png", t => texture = t, readOnly: false);
        manager.LoadSpriteFromShippedContent("pic.png", s => sprite = s, new Vector2(0, 1));
        Assert.True(_bed.RunUntil(() => texture is not null && sprite is not null));

        Assert.Equal(inPersistent ? 6 : 3, texture!.Width);
        Assert.True(texture.IsReadable);
        Assert.Equal(new Vector2(0, 1), sprite!.Pivot);
        Assert.True(sprite.Texture.IsReadable);
        // Neither load enters the loaded table, so the texture and sprite are not kept under a key
        // for later requests and are not freed by key.
        Assert.Empty(manager.LoadedKeys);
    }

    [Fact]
    public void TextureOutsideTheTables_MissingFile_FailsWithTheUrl()
    {
        string? failedUrl = null;
        Manager.LoadTexture2DFromShippedContent("nope.png", _ => { }, onLoadFailed: u => failedUrl = u);
        Assert.True(_bed.RunUntil(() => failedUrl is not null));

        // The failure callback receives the name as it was requested, not the full path that was
        // tried.
        Assert.Equal("nope.png", failedUrl);
        Assert.Single(_bed.Find("ResManager>>>>> LoadTexture2DFromShippedContent Fail:nope.png"));
    }

    [Fact]
    public void Asset_KeysAndPathNames()
    {
        // The value 9 matches no named root. GetPathName then falls back to "Resources", while
        // loading an asset with such a root, as at the end of this test, ends in an ordinary
        // failure.
        Assert.Equal("Resources", ResManager.GetPathName((AssetPath)9));
        Assert.Equal("PersistentData", new Asset("x", AssetType.Text, AssetPath.PersistentData).pathName);
        Assert.Equal("file://" + _bed.Persistent + "/", ResManager.PersistentDataUrl);
        Assert.Equal(_bed.Shipped + "/", ResManager.ShippedContentUrl);
        Assert.Equal("file://" + _bed.Cache + "/", ResManager.TemporaryCacheUrl);
        Assert.Equal([3, 2, 1], ResManager.ReverseBytes([1, 2, 3]));
        Assert.Null(ResManager.ReadFileBytes("file://" + Path.Combine(_bed.Root, "none")));

        var unknownRoot = Load(new Asset("a.txt", AssetType.Text, (AssetPath)9));
        Assert.Null(unknownRoot);
    }
}
