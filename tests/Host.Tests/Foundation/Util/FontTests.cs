/*
 * Follows Util's two font lookups: the default font from the built-in resources, and the Chinese
 * font from a bundle that loads in the background. Until that bundle is there, GetChineseFont
 * returns the default and starts the load; later calls return the bundle's font and keep it in
 * Util.chinesefont. A test therefore ships the bundle first, calls once to start the load, runs
 * the bed until BundleManager has the bundle, and calls again.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Platform;
using Playhouse.Host.Assets;
using Playhouse.Host.Tests.Assets;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class FontTests : IDisposable
{
    private static readonly string BuiltinFonts = Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Fonts");

    private readonly AssetTestBed _bed = new();

    public FontTests()
    {
        // Gives the bed's built-in folder a default font for the tests to compare with.
        AssetTestBed.Write(_bed.BuiltIn, "Fonts/PlayhouseSans-Regular.otf", File.ReadAllBytes(Path.Combine(BuiltinFonts, "PlayhouseSans-Regular.otf")));
    }

    public void Dispose()
    {
        _bed.Dispose();
    }

    [Fact]
    public void GetDefaultFont_IsTheFontShippedInTheBuiltInResources()
    {
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

        var font = Util.GetDefaultFont();

        Assert.NotNull(font);
        Assert.Equal("PlayhouseSans-Regular", font.Name);
        Assert.Same(font, Util.GetDefaultFont());

        Resources.RootPath = _bed.Root;
        // The font was found a moment ago, yet under a root without it the answer is null, so the
        // lookup follows the current root.
        Assert.Null(Util.GetDefaultFont());
    }

    [Fact]
    public void GetChineseFont_BeforeTheBundleIsLoaded_GivesTheDefaultAndStartsTheLoad_ThenTheBundlesFont()
    {
        ShipFontBundle(withFont: true);

        var first = Util.GetChineseFont();

        Assert.Same(Util.GetDefaultFont(), first);
        // The default is only lent out. Were it stored here, later calls could take it for the
        // bundle's font.
        Assert.Null(Util.chinesefont);
        Assert.True(_bed.RunUntil(() => BundleManager.Instance.GetBundle(Util.FontBundlePath) is not null), "the call did not start the font bundle's load");

        var loaded = Util.GetChineseFont();

        Assert.NotNull(loaded);
        Assert.NotSame(first, loaded);
        Assert.Equal(Util.ChineseFontAsset, loaded.Name);
        Assert.Same(loaded, Util.chinesefont);
        Assert.Same(loaded, Util.GetChineseFont());
    }

    [Fact]
    public void GetChineseFont_CachedFontWhoseBundleWasUnloaded_IsNotHandedOutDestroyed()
    {
        ShipFontBundle(withFont: true);
        Util.GetChineseFont();
        Assert.True(_bed.RunUntil(() => BundleManager.Instance.GetBundle(Util.FontBundlePath) is not null));
        var font = Util.GetChineseFont()!;

        BundleManager.Instance.DisposeAsset(Util.FontBundlePath);

        Assert.False(font.IsAlive);
        // This call does two things: it sees that the kept font is dead and gives the default, and
        // it starts the reload that the next line waits for.
        Assert.Same(Util.GetDefaultFont(), Util.GetChineseFont());
        Assert.True(_bed.RunUntil(() => BundleManager.Instance.GetBundle(Util.FontBundlePath) is not null), "the font bundle was not loaded again");
        Assert.True(Util.GetChineseFont()!.IsAlive);
    }

    [Fact]
    public void GetChineseFont_BundleWithoutTheFont_GivesTheDefaultAndSaysSo()
    {
        ShipFontBundle(withFont: false);
        Util.GetChineseFont();
        Assert.True(_bed.RunUntil(() => BundleManager.Instance.GetBundle(Util.FontBundlePath) is not null));

        Assert.Same(Util.GetDefaultFont(), Util.GetChineseFont());

        // The bundle is loaded but has no such font, so nothing is kept, and a warning names what
        // was sought.
        Assert.Null(Util.chinesefont);
        Assert.Contains(_bed.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("chineseFont", StringComparison.Ordinal));
    }

    private void ShipFontBundle(bool withFont)
    {
        // The text entry gives the bundle some content even when the font is left out.
        var writer = new BundleWriter().AddText("id", "id.txt", "fonts");
        if (withFont)
        {
            // The bold file is packed under the Chinese font's asset name.
            writer.AddAsset(
                new BundleAssetInfo { Name = Util.ChineseFontAsset, Type = BundleAssetType.Font, Entry = "fonts/cn.otf" },
                File.ReadAllBytes(Path.Combine(BuiltinFonts, "PlayhouseSans-Bold.otf")));
        }

        AssetTestBed.Write(_bed.Shipped, Util.FontBundlePath, writer.ToArray());
    }
}
