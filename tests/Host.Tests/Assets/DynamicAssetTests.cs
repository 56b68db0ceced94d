/*
 * Tests DynamicAsset, a component that fetches a picture by url through ResManager and puts it on
 * an Image, a SpriteRenderer or a material. The constructor writes pictures of different widths,
 * and Make builds an image with the component on an object that stays inactive until it is
 * configured. A test then changes url or frameName, runs frames until the asset has arrived, and
 * reads the shown width to learn which picture is up. Until a picture arrives, or when none can be
 * shown, an Image holds a shared transparent sprite 2 pixels wide.
 */
using System.Numerics;
using System.Text;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.UI;
using Playhouse.Engine.World;
using Playhouse.Host.Assets;
using Xunit;

namespace Playhouse.Host.Tests.Assets;

public sealed class DynamicAssetTests : IDisposable
{
    private readonly AssetTestBed _bed = new();

    public DynamicAssetTests()
    {
        // Pictures told apart by their width.
        AssetTestBed.Write(_bed.Shipped, "pics/a.png", AssetTestBed.Png(4, 4));
        AssetTestBed.Write(_bed.Shipped, "pics/b.png", AssetTestBed.Png(8, 4));
        AssetTestBed.Write(_bed.Shipped, "pics/c.png", AssetTestBed.Png(12, 4));
        AssetTestBed.Write(_bed.Shipped, "pics/atlas.png", AssetTestBed.Png(16, 16));
        // Frame "two" is 6 wide and so easy to recognise. Frame "one" is 2 wide, the same as the
        // placeholder, so width alone does not tell those two apart.
        AssetTestBed.Write(_bed.Shipped, "pics/atlas.xml", Encoding.UTF8.GetBytes(
            """<TextureAtlas><s name="one" x="0" y="0" width="2" height="2"/><s name="two" x="2" y="0" width="6" height="2"/></TextureAtlas>"""));
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The object is inactive while its parts are added, so the values set by configure are in
    /// place before the component's activation code runs. Activating it first would make autoLoad
    /// and url come too late.
    /// </summary>
    private static (Image Image, DynamicAsset Dynamic) Make(Action<DynamicAsset>? configure = null)
    {
        var obj = new SceneObject("pic", useRectTransform: true);
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var dynamic = obj.AddComponent<DynamicAsset>();
        configure?.Invoke(dynamic);
        obj.SetActive(true);
        return (image, dynamic);
    }

    private static float Width(Image image) => image.Sprite!.Rect.Width;

    [Fact]
    public void NewImageWithoutSprite_ShowsTheTransparentPlaceholder()
    {
        var (image, _) = Make();

        var placeholder = image.Sprite!;
        Assert.Same(DynamicAsset.transparentSprite, placeholder);
        Assert.Equal(new Rect(0, 0, 2, 2), placeholder.Rect);
        Assert.Equal(Vector2.Zero, placeholder.Pivot);
        // White with alpha 0, so the placeholder is invisible while the image still has a sprite.
        Assert.All(placeholder.Texture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 0), p));
    }

    [Fact]
    public void AutoLoad_LoadsAtFirstActivation_AndRaisesOnInited()
    {
        var (image, dynamic) = Make(d =>
        {
            d.autoLoad = true;
            d.url = "pics/b.png";
        });
        var inited = 0;
        // Subscribing after activation is early enough, because the load needs at least one frame
        // to finish.
        dynamic.onInited += () => inited++;
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);

        Assert.True(_bed.RunUntil(() => inited == 1));
        Assert.Equal(8, Width(image));
        Assert.Same(ResManager.Instance.GetAsset("pics/b.png", AssetPath.ShippedContent), dynamic.asset);
    }

    /// <summary>
    /// The picture for the first url may arrive after the second url is set and must then be
    /// ignored. If the second picture is already loaded, it can be shown before the first load
    /// ends, which makes a late overwrite possible.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoUrlChangesInARow_ShowOnlyTheSecondPicture(bool secondAlreadyLoaded)
    {
        var (image, dynamic) = Make();
        _bed.Host.Step();
        if (secondAlreadyLoaded)
        {
            var ready = false;
            ResManager.Instance.LoadAsset(DynamicAsset.CreateAsset("pics/b.png", true), _ => ready = true);
            Assert.True(_bed.RunUntil(() => ready));
        }

        var shownWidths = new List<float>();
        // Samples the width at every frame end, so picture "a" (4 wide) is noticed even if it
        // shows for a single frame.
        _bed.Host.Loop.FrameEnded += _ => shownWidths.Add(Width(image));
        dynamic.url = "pics/a.png";
        dynamic.url = "pics/b.png";
        shownWidths.Add(Width(image));
        _bed.Host.Step(10);

        Assert.Equal(8, Width(image));
        Assert.DoesNotContain(4f, shownWidths);
        Assert.Equal("pics/b.png", dynamic.asset!.url);
    }

    [Fact]
    public void EmptyUrl_PutsThePlaceholderBack()
    {
        var (image, dynamic) = Make();
        _bed.Host.Step();
        dynamic.url = "pics/a.png";
        Assert.True(_bed.RunUntil(() => image.Sprite != DynamicAsset.transparentSprite));

        dynamic.url = string.Empty;

        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
    }

    [Fact]
    public void AtlasUrl_ShowsTheNamedFrame()
    {
        var (image, dynamic) = Make();
        _bed.Host.Step();
        dynamic.frameName = "two";
        dynamic.url = "pics/atlas.xml";
        Assert.True(_bed.RunUntil(() => dynamic.asset is not null));
        Assert.Equal(6, Width(image));

        // The atlas is already loaded, so a new frame name takes effect at once, without stepping
        // a frame.
        dynamic.frameName = "one";
        Assert.Equal(2, Width(image));

        // A frame the atlas does not hold leaves the picture as it was.
        dynamic.frameName = "three";
        Assert.Equal(2, Width(image));

        dynamic.frameName = string.Empty;
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
        Assert.Equal(AssetType.Sprites, DynamicAsset.CreateAsset("pics/atlas.xml", true).type);
        // With nothing before the extension, ".xml" does not count as an atlas and is treated as a
        // single sprite.
        Assert.Equal(AssetType.Sprite, DynamicAsset.CreateAsset(".xml", true).type);
    }

    [Fact]
    public void WithoutAnImage_TheSpriteRendererShowsThePicture()
    {
        var obj = new SceneObject("world pic");
        var spriteRenderer = obj.AddComponent<SpriteRenderer>();
        var dynamic = obj.AddComponent<DynamicAsset>();
        _bed.Host.Step();

        dynamic.url = "pics/c.png";
        Assert.True(_bed.RunUntil(() => spriteRenderer.Sprite is not null));
        Assert.Equal(12, spriteRenderer.Sprite!.Rect.Width);

        // A SpriteRenderer is cleared to null for an empty url, whereas an Image gets the
        // placeholder back.
        dynamic.url = string.Empty;
        Assert.Null(spriteRenderer.Sprite);
    }

    [Fact]
    public void FailedPicture_KeepsThePlaceholderAndRaisesNothing()
    {
        var (image, dynamic) = Make();
        _bed.Host.Step();
        var inited = false;
        dynamic.onInited += () => inited = true;

        dynamic.url = "pics/none.png";
        // A failure raises no event on the component, so the test waits for the manager to record
        // the failed key.
        Assert.True(_bed.RunUntil(() => ResManager.Instance.FailedKeys.Count == 1));
        _bed.Host.Step(3);

        Assert.False(inited);
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
    }

    /// <summary>
    /// Five components hold three distinct non-empty urls, so progress moves in thirds, and the
    /// missing file counts as a finished step.
    /// </summary>
    [Fact]
    public void Init_PreloadsEachUrlOnce_ThenEveryComponentShowsItsPictureInThatFrame()
    {
        var parts = new[] { "pics/a.png", "pics/b.png", "pics/a.png", "pics/none.png", string.Empty }
            .Select(u => Make(d => d.url = u)).ToList();
        _bed.Host.Step();
        var progress = new List<float>();
        var shownAtInit = new List<float>();

        // The widths are read inside the completion callback, so the pictures must already be in
        // place when it runs. The missing and the empty url show the placeholder, 2 wide.
        DynamicAsset.Init([.. parts.Select(p => p.Dynamic)], () => shownAtInit.AddRange(parts.Select(p => Width(p.Image))), progress.Add);
        Assert.True(_bed.RunUntil(() => shownAtInit.Count > 0));

        Assert.Equal([1f / 3f, 2f / 3f, 1f], progress, (x, y) => Math.Abs(x - y) < 1e-6);
        Assert.Equal([4f, 8f, 4f, 2f, 2f], shownAtInit);
        Assert.Same(parts[0].Dynamic.asset, parts[2].Dynamic.asset);
    }

    /// <summary>
    /// The search path is added again when loading, so leaving it in the url would lead to
    /// "pics/pics/c.png".
    /// </summary>
    [Fact]
    public void SearchPathPrefix_IsCutFromTheUrl()
    {
        ResManager.Instance.searchPath = "pics/";
        var (image, dynamic) = Make();
        _bed.Host.Step();

        dynamic.url = "pics/c.png";
        Assert.Equal("c.png", dynamic.url);

        // The manager puts the search path back.
        Assert.True(_bed.RunUntil(() => dynamic.asset is not null));
        Assert.Equal(12, Width(image));
    }

    [Fact]
    public void MaterialTarget_GetsTheTextureAndItsPreviousOneBack()
    {
        var previous = new Texture2D(1, 1);
        var material = new Material();
        var (image, dynamic) = Make(d =>
        {
            d.replaceMatTexture = true;
            d.material = material;
            d.restoreOnDisable = true;
            d.prevTex = previous;
        });
        _bed.Host.Step();
        dynamic.url = "pics/c.png";
        Assert.True(_bed.RunUntil(() => dynamic.asset is not null));

        Assert.Equal(12, material.MainTexture!.Width);
        // With replaceMatTexture the picture goes to the material only, and the Image keeps its
        // placeholder.
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);

        // Disabling the component puts prevTex back, because restoreOnDisable is set.
        dynamic.Enabled = false;
        Assert.Same(previous, material.MainTexture);
    }

    /// <summary>
    /// Of the three cases only (true, false) frees the picture: without autoDisposeAsset it is left
    /// alone, and a cached asset survives even when disposal is asked for.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Destroyed_FreesItsPictureOnlyWhenAskedAndNotCached(bool autoDisposeAsset, bool cacheAsset)
    {
        var (_, dynamic) = Make(d =>
        {
            d.autoDisposeAsset = autoDisposeAsset;
            d.cacheAsset = cacheAsset;
        });
        _bed.Host.Step();
        dynamic.url = "pics/a.png";
        Assert.True(_bed.RunUntil(() => dynamic.asset is not null));
        // The texture is taken before the component is destroyed, so its state can still be
        // checked afterwards.
        var texture = dynamic.asset!.texture!;
        Assert.Equal(cacheAsset, dynamic.asset.cached);

        EngineObject.Destroy(dynamic.SceneObject);
        _bed.Host.Step();

        var freed = autoDisposeAsset && !cacheAsset;
        Assert.Equal(!freed, texture.IsAlive);
        // The manager's entry and the texture must go together; an entry left behind would hand
        // out a dead texture.
        Assert.Equal(!freed, ResManager.Instance.GetAsset("pics/a.png", AssetPath.ShippedContent) is not null);
    }
}
