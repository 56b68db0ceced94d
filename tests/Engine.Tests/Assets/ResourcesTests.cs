/*
 * Checks loading of assets by name from a resource folder: typed and untyped loads, whole folders,
 * background loads, prefetching, unloading and the refusal of names that leave the folder. The
 * constructor fills a new temporary folder for each test and points the static Resources class at
 * it, and Dispose unloads the assets before deleting the files. Many assertions compare
 * references, because a load, a sprite and a prefetch are all expected to share one cached object
 * per file.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.Engine.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// The resource root lies one level below this folder. That leaves room for files outside the
    /// root, such as outside.png, which are still removed with the rest.
    /// </summary>
    private readonly string _base = Path.Combine(Path.GetTempPath(), "playhouse-resources-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;

    public ResourcesTests()
    {
        _root = Path.Combine(_base, "Resources");
        Write("ui/Logo.png", TestFiles.Read("Assets/quad.png"));
        Write("sounds/click.wav", TestFiles.Read("Assets/tone.wav"));
        Write("sounds/tone.ogg", TestFiles.Read("Assets/tone.ogg"));
        Write("config.json", "{\"a\": 1}"u8.ToArray());
        Write("notes.txt", "hello"u8.ToArray());
        Write("blob.bytes", [1, 2, 3]);
        Write("fonts/mono.ttf", TestFiles.Read("Fonts/NotoMono-Regular.ttf"));
        Write("templates/Dialog.template.json", "{\"name\": \"Dialog\"}"u8.ToArray());
        Write("scenes/Launch.scene.json", "{\"name\": \"Launch\"}"u8.ToArray());
        Write("ui/broken.png", "not really a png"u8.ToArray());
        Resources.RootPath = _root;
    }

    public void Dispose()
    {
        Resources.UnloadAll();
        Directory.Delete(_base, recursive: true);
    }

    [Fact]
    public void Load_FindsFilesByNameWithoutExtensionAndCachesThem()
    {
        var texture = Resources.Load<Texture2D>("ui/Logo");
        // The different casing must find the same file and share the texture loaded just before,
        // so names are matched without regard to case.
        var sprite = Resources.Load<Sprite>("UI/logo");

        Assert.NotNull(texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Same(texture, Resources.Load<Texture2D>("ui/Logo"));
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite.Texture);
        Assert.Same(sprite, Resources.Load<Sprite>("ui/Logo"));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    [Theory]
    [InlineData("sounds/click", typeof(AudioClip))]
    [InlineData("sounds/tone", typeof(AudioClip))]
    [InlineData("config", typeof(TextAsset))]
    [InlineData("notes", typeof(TextAsset))]
    [InlineData("blob", typeof(TextAsset))]
    [InlineData("fonts/mono", typeof(FontAsset))]
    [InlineData("templates/Dialog", typeof(TemplateAsset))]
    [InlineData("ui/Logo", typeof(Texture2D))]
    public void Load_Untyped_MakesTheAssetTheExtensionCallsFor(string name, Type expected)
    {
        // No type is given, so the file's extension decides. Asking again with the expected type
        // must return the same object, which shows that both overloads use one cache.
        var asset = Resources.Load(name);

        Assert.IsType(expected, asset);
        Assert.Same(asset, Resources.Load(name, expected));
    }

    [Fact]
    public void Load_TemplatesKnowWhetherTheyAreScenesAndHaveNoBundle()
    {
        var dialog = Resources.Load<TemplateAsset>("templates/Dialog")!;
        var launch = Resources.Load<TemplateAsset>("scenes/Launch")!;

        // The whole double extension is dropped from the name: Dialog.template.json becomes
        // "Dialog". The .scene.json file is the one that counts as a scene.
        Assert.Equal(("Dialog", false, "{\"name\": \"Dialog\"}"), (dialog.Name, dialog.IsScene, dialog.Text));
        Assert.True(launch.IsScene);
        Assert.Null(launch.Bundle);
        Assert.Equal("hello", Resources.Load<TextAsset>("notes")!.Text);
    }

    [Fact]
    public void Load_WrongKindMissingOrBroken_ReturnsNull()
    {
        using var log = new LogCapture();

        // This file exists but is an image, so asking for a sound gives null, just as a missing
        // file does.
        Assert.Null(Resources.Load<AudioClip>("ui/Logo"));
        Assert.Null(Resources.Load<Texture2D>("ui/missing"));
        Assert.Null(Resources.Load<Texture2D>("ui/broken"));

        log.Single("\"broken\"", "not a PNG or JPEG image");
    }

    /// <summary>Prefetched images are the very textures later loads return; whatever it cannot do is left to those loads to report, once.</summary>
    [Fact]
    public void PrefetchTextures_CachesDecodedImages_AndLeavesEverythingElseToTheLoad()
    {
        File.WriteAllText(Path.Combine(_base, "outside.png"), "x");
        using var log = new LogCapture();

        // Only one image results from seven names: the first two are the same file in different
        // casing, and the rest are broken, missing, not an image or outside the folder.
        var decoded = Resources.PrefetchTextures(["ui/Logo", "UI/logo", "ui/broken", "ui/missing", "sounds/click", "../outside", "ui/../../outside"]);
        Assert.Equal(1, decoded);
        Assert.Empty(log.Lines);

        var sprite = Resources.Load<Sprite>("ui/Logo");
        Assert.NotNull(sprite);
        Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal("Logo", sprite.Texture.Name);
        Assert.Same(sprite.Texture, Resources.Load<Texture2D>("ui/Logo"));
        // The texture is already cached, so nothing is left to decode and the count is 0.
        Assert.Equal(0, Resources.PrefetchTextures(["ui/Logo"]));

        // The prefetch stayed silent about this file, and the ordinal load now reports it. Single
        // fails if the same problem had been logged twice.
        Assert.Null(Resources.Load<Texture2D>("ui/broken"));
        log.Single("\"broken\"", "not a PNG or JPEG image");
    }

    /// <summary>A texture loaded while a prefetch is still running stays the one in use; the prefetch adds only what is missing.</summary>
    [Fact]
    public void StartPrefetchTextures_KeepsWhatWasLoadedMeanwhile_AndCompletesOnce()
    {
        // A second image is needed that nobody loads in between, so that the prefetch still has
        // something to add.
        File.Copy(Path.Combine(_root, "ui", "Logo.png"), Path.Combine(_root, "ui", "second.png"));
        var prefetch = Resources.StartPrefetchTextures(["ui/Logo", "ui/second"]);
        // Loading before Complete is the point of the test. Complete then adds only ui/second and
        // returns 1, and calling it again returns 0.
        var loadedMeanwhile = Resources.Load<Texture2D>("ui/Logo");

        Assert.Equal(1, prefetch.Complete());
        Assert.Equal(0, prefetch.Complete());
        Assert.Same(loadedMeanwhile, Resources.Load<Texture2D>("ui/Logo"));
        Assert.Equal("second", Resources.Load<Texture2D>("ui/second")!.Name);
    }

    /// <summary>The art prefetch brings a page's sounds beside its images, and a later start reads the kept pixels instead of decoding, until the image changes.</summary>
    [Fact]
    public void StartPrefetchArt_CachesSoundsToo_AndALaterStartReadsTheKeptImagesUntilTheImageChanges()
    {
        var kept = Path.Combine(_base, "decoded");
        using var log = new LogCapture();
        // The count of 2 is the image plus the sound. The text file and the broken image are
        // passed over without a log line.
        Assert.Equal(2, Resources.StartPrefetchArt(["ui/Logo", "sounds/tone", "notes", "ui/broken"], kept).Complete());
        Assert.NotNull(Resources.Load<AudioClip>("sounds/tone"));
        Assert.Empty(log.Lines);
        // These pixels come from the first, real decode and serve as the reference for both later
        // starts.
        var decoded = Resources.Load<Texture2D>("ui/Logo")!.GetPixels32();

        // The sound is kept beside the image; the kept image entry is altered so that its pixels tell where the next
        // start's texture came from.
        Assert.Single(Directory.GetFiles(kept, "*.pcm"));
        var entry = Assert.Single(Directory.GetFiles(kept, "*.rgba"));
        var bytes = File.ReadAllBytes(entry);
        // Inverts the last byte of the entry, which is the alpha of one pixel. The length stays
        // the same, so the entry is still accepted.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(entry, bytes);
        // Without this the texture would still be in memory, and the next prefetch would have no
        // reason to read the kept file.
        Resources.UnloadAll();
        Assert.Equal(1, Resources.StartPrefetchArt(["ui/Logo"], kept).Complete());
        var fromKept = Resources.Load<Texture2D>("ui/Logo")!.GetPixels32();
        // Exactly one pixel may differ, and only in its alpha: a value of 255, for example, turns
        // into 0. That can only come from the altered entry, not from decoding the image again.
        var changed = Assert.Single(Enumerable.Range(0, decoded.Length), i => decoded[i] != fromKept[i]);
        Assert.Equal(decoded[changed] with { A = (byte)(decoded[changed].A ^ 0xFF) }, fromKept[changed]);

        // A rebuilt image is decoded anew.
        var logo = Path.Combine(_root, "ui", "Logo.png");
        // Moving the write time makes the kept entry stale although the image bytes are unchanged,
        // so the pixels must match the first decode again.
        File.SetLastWriteTimeUtc(logo, File.GetLastWriteTimeUtc(logo).AddSeconds(5));
        Resources.UnloadAll();
        Resources.StartPrefetchArt(["ui/Logo"], kept).Complete();
        Assert.Equal(decoded, Resources.Load<Texture2D>("ui/Logo")!.GetPixels32());
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("..\\outside")]
    public void Load_NameLeavingTheFolder_IsRefused(string name)
    {
        // The file really exists beside the root, so the null result is due to the refusal and not
        // to a missing file. The log check confirms that.
        File.WriteAllText(Path.Combine(_base, "outside.txt"), "secret");
        using var log = new LogCapture();

        Assert.Null(Resources.Load<TextAsset>(name));

        Assert.Contains(log.Messages, m => m.Contains("Refused resource name", StringComparison.Ordinal));
    }

    [Fact]
    public void UnloadAsset_DestroysAndTheNextLoadReadsTheFileAgain()
    {
        var clip = Resources.Load<AudioClip>("sounds/click")!;

        Resources.UnloadAsset(clip);
        var again = Resources.Load<AudioClip>("sounds/click");

        // Unloading destroys the object the caller still holds, so the next load has to build a
        // new one instead of returning the dead clip.
        Assert.False(clip.IsAlive);
        Assert.NotNull(again);
        Assert.NotSame(clip, again);
    }

    [Fact]
    public void LoadAll_FolderGivesEveryAssetOfTheKind()
    {
        var sprites = Resources.LoadAll<Sprite>("ui");
        var clips = Resources.LoadAll<AudioClip>("sounds");

        // The folder also holds broken.png, which yields no sprite and does not stop the others
        // from loading.
        Assert.Equal(["Logo"], sprites.Select(s => s.Name));
        Assert.Equal(["click", "tone"], clips.Select(c => c.Name).Order());
        // A name that points at a single asset instead of a folder gives a list with just that
        // asset.
        Assert.Single(Resources.LoadAll<Texture2D>("ui/Logo"));
    }

    [Fact]
    public void LoadAsync_DecodesOnAWorkerAndJoinsTheCache()
    {
        var request = Resources.LoadAsync<Sprite>("ui/Logo");
        var missing = Resources.LoadAsync<AudioClip>("sounds/none");

        // The load finishes on another thread, so the test polls for up to ten seconds before it
        // reads the asset.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        var sprite = Assert.IsType<Sprite>(request.Asset);
        Assert.Same(sprite, Resources.Load<Sprite>("ui/Logo"));
        Assert.Same(sprite.Texture, Resources.Load<Texture2D>("ui/Logo"));
        Assert.Equal(new Color32(255, 0, 0, 255), sprite.Texture.GetPixel(0, 1));
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        // The sprite is cached by now, so the new request has its asset at once and no wait is
        // needed.
        Assert.Same(sprite, Resources.LoadAsync<Sprite>("ui/Logo").Asset);
    }

    /// <summary>
    /// Creates any missing subfolders first, since writing a file does not make its folder.
    /// </summary>
    private void Write(string relative, byte[] data)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
