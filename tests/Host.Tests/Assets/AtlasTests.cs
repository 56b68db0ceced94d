/*
 * Checks how ResManager turns an atlas description and its image into named sprites, and how it
 * reports input it cannot use. Some tests write files under the test bed's shipped root and go
 * through Load, which steps frames until a callback arrives; others call ReadSpritesByXML directly
 * on an asset that already has a texture. Failures are checked through the callback, the captured
 * log and the manager's loading keys. xUnit creates the class anew for each case, so each has its
 * own bed, which Dispose takes down.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml.Linq;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Host.Assets;
using Xunit;
using Asset = Playhouse.Host.Assets.ResManager.Asset;

namespace Playhouse.Host.Tests.Assets;

public sealed class AtlasTests : IDisposable
{
    private static readonly string TestData = Path.Combine(AppContext.BaseDirectory, "TestData", "atlas-xml");

    private readonly AssetTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static ResManager Manager => ResManager.Instance;

    /// <summary>
    /// Starts the request and steps the loop until one callback has set its local, so a finished
    /// load gives one result and leaves the other null. RunUntil tests the condition before its
    /// first step, so a callback made inside LoadAsset counts too. After ten seconds without
    /// either, the assertion fails and names the request.
    /// </summary>
    private (Asset? Loaded, Asset? Failed) Load(Asset request)
    {
        Asset? loaded = null, failed = null;
        Manager.LoadAsset(request, a => loaded = a, a => failed = a);
        Assert.True(_bed.RunUntil(() => loaded is not null || failed is not null), $"{request} did not finish");
        return (loaded, failed);
    }

    /// <summary>
    /// A blank image for tests that call the reader directly: its size decides the flip and the
    /// bounds check. The name t.xml reappears in the expected log line.
    /// </summary>
    private static Asset WithTexture(int width, int height) => new("t.xml", AssetType.Sprites) { texture = new Texture2D(width, height) };

    [Theory]
    [InlineData("starling-demo", "atlas")]
    [InlineData("sparrow-demo", "atlas")]
    [InlineData("feathers-metalworks-mobile", "metalworks_mobile")]
    [InlineData("feathers-traintimes", "traintimes")]
    [InlineData("feathers-spinner", "spinner")]
    public void RealAtlas_EverySpriteMatchesItsDescription(string folder, string name)
    {
        var xml = File.ReadAllBytes(Path.Combine(TestData, folder, name + ".xml"));
        var png = File.ReadAllBytes(Path.Combine(TestData, folder, name + ".png"));
        AssetTestBed.Write(_bed.Shipped, $"atlas/{folder}/{name}.xml", xml);
        AssetTestBed.Write(_bed.Shipped, $"atlas/{folder}/{name}.png", png);

        var (loaded, _) = Load(new Asset($"atlas/{folder}/{name}.xml", AssetType.Sprites));

        // The expectation is read independently of the reader under test.
        var imageHeight = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        // Loading from the bytes leaves the encoding to the XML parser, which follows a byte order
        // mark or the declaration.
        using var stream = new MemoryStream(xml);
        // ToDictionary throws on a repeated key, so the names in these atlases must stay distinct
        // after the slashes are replaced.
        var expected = XDocument.Load(stream).Root!.Elements().ToDictionary(
            e => e.Attribute("name")!.Value.Replace('/', '_'),
            e =>
            {
                float F(string a) => float.Parse(e.Attribute(a)!.Value, CultureInfo.InvariantCulture);
                // The description measures y down from the top and Rect measures up from the
                // bottom, so the lower edge is image height minus y minus height.
                return new Rect(F("x"), imageHeight - F("y") - F("height"), F("width"), F("height"));
            });
        Assert.NotNull(loaded);
        Assert.Equal(imageHeight, loaded!.texture!.Height);
        Assert.Equal(expected.Count, loaded.sprites!.Count);
        // Without this, a description with no sprites would pass, as the loop below would check
        // nothing.
        Assert.True(expected.Count > 0);
        foreach (var (spriteName, rect) in expected)
        {
            var sprite = loaded.sprites[spriteName];
            Assert.Equal(spriteName, sprite.Name);
            Assert.Equal(rect, sprite.Rect);
            Assert.Same(loaded.texture, sprite.Texture);
        }
    }

    [Fact]
    public void EmptyAtlas_HasNoSprites_AndWithoutItsImageFails()
    {
        var config = File.ReadAllText(Path.Combine(TestData, "starling-fixture-empty", "atlas.xml"));
        var asset = WithTexture(4, 4);
        // Read directly, an atlas without entries is valid: the collection is there but empty.
        ResManager.ReadSpritesByXML(config, asset);
        Assert.Empty(asset.sprites!);

        AssetTestBed.Write(_bed.Shipped, "ui/atlas.xml", Encoding.UTF8.GetBytes(config));
        // The same description now goes through the manager with no ui/atlas.png on disk, so the
        // failure comes from the missing image and not from the empty list.
        var (loaded, failed) = Load(new Asset("ui/atlas.xml", AssetType.Sprites));
        Assert.Null(loaded);
        Assert.NotNull(failed);
        Assert.Single(_bed.Find("ResManager>>>>> No image for atlas ShippedContent->ui/atlas.xml: ui/atlas.png"));
        // A failed request must not stay listed as loading.
        Assert.Empty(Manager.LoadingKeys);
    }

    [Fact]
    public void Rectangles_FlipToTheBottomLeftOrigin_NamesLoseTheirSlashes_LaterNamesWin()
    {
        var asset = WithTexture(128, 256);
        // The children have three different element names, and all of them count as sprites; the
        // comment, the extra attributes and the frame offset have no effect on the result.
        ResManager.ReadSpritesByXML(
            """
            <TextureAtlas imagePath="x.png" width="128" height="256" other="1">
              <!-- a comment among the children -->
              <SubTexture name="icons/star" x="0" y="0" width="64" height="32" rotated="false"/>
              <Frame name="dup" x="1" y="1" width="2" height="2"/>
              <Anything name="dup" x="10" y="20" width="30" height="40" frameX="-3"/>
            </TextureAtlas>
            """,
            asset);

        Assert.Equal(["dup", "icons_star"], asset.sprites!.Keys.Order());
        // With an image 256 high, the star's bottom is 256 - 0 - 32 = 224. The second "dup" gives
        // 256 - 20 - 40 = 196; the first would have given 253.
        Assert.Equal(new Rect(0, 224, 64, 32), asset.sprites["icons_star"].Rect);
        Assert.Equal(new Rect(10, 196, 30, 40), asset.sprites["dup"].Rect);
        var star = asset.sprites["icons_star"];
        Assert.Equal(100f, star.PixelsPerUnit);
        Assert.Equal(1u, star.Extrude);
        Assert.Equal(0.5f, star.Pivot.X);
    }

    [Fact]
    public void SpriteOutsideTheImage_IsSkippedWithALogLine()
    {
        // In a 32 wide image "in" ends at 8 and fits, while "out" runs from 30 to 38. One bad
        // sprite must not cost the atlas its good ones.
        var asset = WithTexture(32, 32);
        ResManager.ReadSpritesByXML(
            """<TextureAtlas><a name="in" x="0" y="0" width="8" height="8"/><a name="out" x="30" y="0" width="8" height="8"/></TextureAtlas>""",
            asset);

        Assert.Equal(["in"], asset.sprites!.Keys);
        Assert.Single(_bed.Find("Atlas t.xml: sprite \"out\" on line 1 skipped"));
    }

    [Fact]
    public void OnlyTheReversedImage_GivesTheRightPicture()
    {
        AssetTestBed.Write(_bed.Shipped, "ui/a.xml", Encoding.UTF8.GetBytes("""<TextureAtlas><s name="corner" x="3" y="0" width="1" height="1"/></TextureAtlas>"""));
        // Only the byte-reversed image is written, under .png.txt, so the load succeeds only if
        // the manager looks for that form and turns the bytes back.
        AssetTestBed.Write(_bed.Shipped, "ui/a.png.txt", AssetTestBed.Reversed(AssetTestBed.Png(4, 4)));

        var (loaded, _) = Load(new Asset("ui/a.xml", AssetType.Sprites) { textureReadonly = false });

        var corner = loaded!.sprites!["corner"];
        // y 0 from the top in an image 4 high becomes 4 - 0 - 1 = 3. Png paints x * 16 and y * 16,
        // hence 48 and 48 in the pixel below.
        Assert.Equal(new Rect(3, 3, 1, 1), corner.Rect);

        // Top-right pixel of the image: x 3, y 3 from the bottom.
        Assert.Equal(new Color32(48, 48, 200, 255), corner.Texture.GetPixel(3, 3));
        Assert.Equal(string.Empty, corner.Texture.Name);
    }

    /// <summary>
    /// Each case pairs a broken description with the fragment its log line must hold: cut-off XML,
    /// a wrong root, a missing or non-numeric attribute, a missing name. In the last, an entity
    /// pointing at a file must be refused as invalid XML, not replaced by that file's content.
    /// </summary>
    [Theory]
    [InlineData("<TextureAtlas><s name='a' x='0'", "not valid XML")]
    [InlineData("<Atlas><s name='a' x='0' y='0' width='1' height='1'/></Atlas>", "no \"TextureAtlas\" root element")]
    [InlineData("<TextureAtlas><s name='a' x='0' y='0' width='1'/></TextureAtlas>", "sprite \"a\" on line 1 has no \"height\"")]
    [InlineData("<TextureAtlas><s name='a' x='zero' y='0' width='1' height='1'/></TextureAtlas>", "\"x\" is \"zero\", not a number")]
    [InlineData("<TextureAtlas><s x='0' y='0' width='1' height='1'/></TextureAtlas>", "has no \"name\"")]
    [InlineData("<!DOCTYPE TextureAtlas [<!ENTITY e SYSTEM 'file:///etc/hostname'>]><TextureAtlas><s name='&e;' x='0' y='0' width='1' height='1'/></TextureAtlas>", "not valid XML")]
    public void BadDescription_FailsWithALogLine_AndLoadsOnceRepaired(string xml, string fault)
    {
        AssetTestBed.Write(_bed.Shipped, "ui/bad.xml", Encoding.UTF8.GetBytes(xml));
        AssetTestBed.Write(_bed.Shipped, "ui/bad.png", AssetTestBed.Png(4, 4));

        var (loaded, failed) = Load(new Asset("ui/bad.xml", AssetType.Sprites));

        Assert.Null(loaded);
        Assert.NotNull(failed);
        // The image beside the description is valid, yet the failed asset must not carry it.
        Assert.Null(failed!.texture);
        Assert.Single(_bed.Find("ResManager>>>>> Cannot read atlas ShippedContent->ui/bad.xml:", fault));
        Assert.Empty(Manager.LoadingKeys);
        Assert.Equal(0, Manager.CurrentCount);

        AssetTestBed.Write(_bed.Shipped, "ui/bad.xml", Encoding.UTF8.GetBytes("<TextureAtlas><s name='a' x='0' y='0' width='1' height='1'/></TextureAtlas>"));
        // Clears the recorded failure for this name and root, so the next request reads the
        // repaired file.
        Manager.RemoveFailedAsset("ui/bad.xml", AssetPath.ShippedContent);
        Assert.Equal(["a"], Load(new Asset("ui/bad.xml", AssetType.Sprites)).Loaded!.sprites!.Keys);
    }

    [Fact]
    public void AtlasImageLeavingTheRoot_IsRefused()
    {
        // The image really exists one level above the shipped root, so the refusal cannot be
        // mistaken for a missing file.
        AssetTestBed.Write(_bed.Root, "evil.png", AssetTestBed.Png(2, 2));
        Asset? failed = null;
        var asset = new Asset("../evil.xml", AssetType.Sprites);
        // The description is handed over directly, so the name under test is the image's, derived
        // from ../evil.xml. No frames are stepped afterwards: the failure has to arrive during
        // StartTask.
        Manager.StartTask(Manager.LoadingSpritesByXML("<TextureAtlas/>", asset, null, a => failed = a));

        Assert.Same(asset, failed);
        Assert.Null(asset.texture);
        Assert.Single(_bed.Find("ResManager>>>>> Refused a name that leads outside its root: ShippedContent->../evil.png"));
    }

    /// <summary>
    /// Only the final extension is replaced, in either letter case, and the rest of the name keeps
    /// its spelling: a.xml.xml gives a.xml.png.
    /// </summary>
    [Theory]
    [InlineData("ui/atlas.xml", "ui/atlas.png")]
    [InlineData("a.xml.xml", "a.xml.png")]
    [InlineData("UI/Atlas.XML", "UI/Atlas.png")]
    public void ImageName_ReplacesTheLastXml(string url, string image) => Assert.Equal(image, ResManager.GetAtlasImageName(url));
}
