using Playhouse.Engine.Assets;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class FontTests : IDisposable
{
    public FontTests() => Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

    public void Dispose() => Resources.RootPath = null;

    [Fact]
    public void GetDefaultFont_IsTheFontShippedInTheBuiltInResources_LoadedOnce()
    {
        var font = Util.GetDefaultFont();

        Assert.NotNull(font);
        Assert.Equal("PlayhouseSans-Regular", font.Name);
        Assert.Same(font, Util.GetDefaultFont());
    }

    [Fact]
    public void GetDefaultFont_WithoutTheResource_IsNone()
    {
        using var empty = new TempFolder();
        Resources.RootPath = empty.Path;

        Assert.Null(Util.GetDefaultFont());
    }
}
