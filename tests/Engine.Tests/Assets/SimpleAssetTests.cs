/*
 * Checks text assets, materials and render textures through their public members, with small
 * inputs built in code and no files. Each test changes a source, copy or owner after reading from
 * it, so shared state would show up as a failed assertion. Destruction is simulated with
 * MarkDestroyed, after which the test looks at what the dependent object reports.
 */
using System.Text;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Xunit;

namespace Playhouse.Engine.Tests.Assets;

public sealed class SimpleAssetTests
{
    [Fact]
    public void TextAsset_DropsTheByteOrderMarkButKeepsTheBytes()
    {
        byte[] file = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("héllo\n世界")];
        var asset = new TextAsset(file);

        Assert.Equal("héllo\n世界", asset.Text);
        Assert.Equal(file, asset.Bytes);
        asset.Bytes[0] = 0; // a copy: the asset is not changed through it
        // 0xEF is the first byte of the UTF-8 byte order mark, so it is still there although the
        // array from Bytes was zeroed.
        Assert.Equal(0xEF, asset.Data[0]);
    }

    [Fact]
    public void Material_CopyKeepsEveryPropertyAndDestroyedTexturesReadAsUnset()
    {
        var texture = new Texture2D(2, 2);
        var material = new Material("UI/Additive") { Color = new Color(1, 0, 0, 0.5f), SrcBlend = BlendFactor.One, DstBlend = BlendFactor.One };
        material.MainTexture = texture;
        material.SetTexture("_Mask", null);
        material.SetFloat("_Cutoff", 0.25f);
        material.SetColor("_Tint", Color.Black);

        var copy = new Material(material);
        // Changing the source after copying proves the copy has its own values: it must still read
        // 0.25.
        material.SetFloat("_Cutoff", 0.75f);

        Assert.Equal(("UI/Additive", BlendFactor.One, BlendFactor.One), (copy.ShaderName, copy.SrcBlend, copy.DstBlend));
        Assert.Equal(new Color(1, 0, 0, 0.5f), copy.Color);
        Assert.Same(texture, copy.GetTexture(Material.MainTextureProperty));
        // A texture property set to null still counts as present.
        Assert.True(copy.HasTexture("_Mask"));
        Assert.Equal(0.25f, copy.GetFloat("_Cutoff"));
        Assert.Equal(Color.Black, copy.GetColor("_Tint"));
        Assert.Equal(3f, copy.GetFloat("_Missing", 3f));

        texture.MarkDestroyed();
        Assert.Null(copy.MainTexture);
    }

    [Fact]
    public void RenderTexture_OwnsItsTexture()
    {
        var target = new RenderTexture(4, 2);
        target.Texture.GetPixelData().Fill(255);
        var version = target.Version;

        target.Clear();

        Assert.Equal(version + 1, target.Version);
        Assert.Equal(default, target.Texture.GetPixel(3, 1));
        target.Resize(8, 8);
        Assert.Equal((8, 8), (target.Width, target.Height));
        target.MarkDestroyed();
        Assert.False(target.Texture.IsAlive);
    }
}
