/*
 * Checks how the launch page adapts to the screen and how its progress bar is displayed. Each test
 * builds a LaunchHarness, which sets the screen size before the page loads, opens the page and
 * reads the placed objects. The layout tests need no configuration and stop right after loading.
 * The progress tests run until InitGame is called and keep it from completing, so the launch
 * itself does not move the bar under them.
 */
using System.Numerics;
using Playhouse.Engine.Input;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

public sealed class LaunchLayoutTests
{
    // The page's own placement of the scenes, kept when the screen is squarer than 0.61.
    private const float RestY = -800f;

    /// <summary>
    /// Height divided by width picks the scene placement, and the rows sit close to its limits:
    /// 1222/2000 = 0.611 keeps the resting place while 1220/2000 = 0.61 does not, and 920/2000 =
    /// 0.46 keeps a reference height of 760 while 918/2000 = 0.459 drops to 640. The pairs
    /// 1601/1600 and 1280/1279 do the same for the width, which selects the reference resolution.
    /// </summary>
    [Theory]
    [InlineData(2000, 1222, 2000, 760, RestY, 1f, 505)]
    [InlineData(2000, 1220, 2000, 760, -560f, 0.55f, 700)]
    [InlineData(2000, 1120, 2000, 760, -580f, 0.58f, 700)]
    [InlineData(2000, 1000, 2000, 760, -709f, 0.67f, 880)]
    [InlineData(2000, 920, 2000, 760, -709f, 0.67f, 880)]
    [InlineData(2000, 918, 2000, 640, -709f, 0.67f, 880)]
    [InlineData(1601, 900, 1601, 760, -560f, 0.55f, 700)]
    [InlineData(1600, 900, 1800, 820, -560f, 0.55f, 700)]
    [InlineData(1600, 600, 1800, 820, -709f, 0.67f, 880)]
    [InlineData(1280, 720, 1800, 820, -560f, 0.55f, 700)]
    [InlineData(1279, 720, 2280, 760, -560f, 0.55f, 700)]
    [InlineData(960, 720, 2280, 760, RestY, 1f, 505)]
    public void Layout_FollowsTheScreensShapeAndWidth(int width, int height, float refWidth, float refHeight, float animY, float scale, int houseY)
    {
        using var h = new LaunchHarness(width, height);
        var page = h.Open(untilExtraction: false);

        Assert.Equal(new Vector2(refWidth, refHeight), page.GetComponent<CanvasScaler>()!.ReferenceResolution);
        foreach (var anim in new[] { page.anim1!, page.anim2! })
        {
            Assert.Equal(animY, anim.LocalPosition.Y, 3);
            Assert.Equal(0f, anim.LocalPosition.X, 3);
            Assert.Equal(new Vector3(scale), anim.LocalScale);
        }

        Assert.Equal(houseY, page.HouseTargetY);
        // The page writes its screen size at error level, so these lines are expected there and do
        // not signal a failure.
        Assert.Contains($"x --- {width}", h.Root.Messages(LogLevel.Error));
        Assert.Contains($"y --- {height}", h.Root.Messages(LogLevel.Error));
        Assert.False(PointerInput.MultiTouchEnabled);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(960, 720, 1.6897f)]
    [InlineData(1680, 720, 0.85f)]
    public void TitleAndBar_KeepTheirShareOfTheScreensHeight_OnEveryShape(int width, int height, float scale)
    {
        using var h = new LaunchHarness(width, height);
        h.Open(untilExtraction: false);
        // The scales are read after one frame has run, unlike the placement above, which is
        // already final when loading returns.
        h.Step();

        Assert.Equal(scale, h.Page.Transform.Find("title")!.LocalScale.X, 3);
        Assert.Equal(scale, h.Page.Transform.Find("hud")!.LocalScale.Y, 3);
    }

    /// <summary>
    /// The star's x is -26 + 514 * fill: 0.5 gives 231 and 0.999 gives 487.486. The text cuts the
    /// fraction off, so 99.9 shows as "99%" and 100% appears only on a full bar.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", -26f)]
    [InlineData(0.5f, "50%", 231f)]
    [InlineData(0.999f, "99%", 487.486f)]
    [InlineData(1f, "100%", 488f)]
    public void ProgressDisplay_TruncatesThePercentage_AndTheStarTravelsTheBar(float fill, string text, float arrowX)
    {
        using var h = new LaunchHarness();
        h.Updater.InitGameAtOnce = false;
        h.Config(timeOut: 10);
        var page = h.Open();
        var arrowY = page.loadingArrow!.AnchoredPosition.Y;

        page.progress!.FillAmount = fill;
        h.Step();

        Assert.Equal(text, page.loadingProgressText!.text);
        Assert.Equal(arrowX, page.loadingArrow.AnchoredPosition.X, 3);
        Assert.Equal(arrowY, page.loadingArrow.AnchoredPosition.Y);
    }

    [Fact]
    public void SetProgress_StopsTheRunningBarTween_BeforeTweeningToTheNewValue()
    {
        using var h = new LaunchHarness();
        h.Updater.InitGameAtOnce = false;
        h.Config(timeOut: 10);
        var page = h.Open();

        page.SetProgress(1f, 10f);
        h.RunFor(0.5f);
        // The first tween still has 9.5 seconds to go here. Left running, it would go on writing
        // the bar after the short one ended, and the value would not rest at 0.3.
        page.SetProgress(0.3f, 0.2f);
        h.RunFor(1f);

        Assert.Equal(0.3f, page.progress!.FillAmount, 3);
    }
}
