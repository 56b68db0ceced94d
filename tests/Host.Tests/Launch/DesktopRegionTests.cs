/*
 * Checks that InterfaceManager.DesktopInChina makes isInCN answer true on Desktop and Editor but
 * not on Android or IPhonePlayer; each case asserts false before setting the option, so a true
 * answer afterwards comes from the option.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Tests.Services;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

public sealed class DesktopRegionTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();

    public void Dispose()
    {
        _root.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, true)]
    [InlineData(RuntimePlatform.Editor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void RegionOption_MakesTheDesktopAnswerAsAChinaDevice_AndOnlyTheDesktop(RuntimePlatform platform, bool inChina)
    {
        _root.Configure(platform);
        Assert.False(InterfaceManager.isInCN());

        InterfaceManager.DesktopInChina = true;

        Assert.Equal(inChina, InterfaceManager.isInCN());
    }
}
