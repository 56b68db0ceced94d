/*
 * Checks how EventTipManager sizes, queues and closes tips, and how Instance builds the shared
 * overlay. Queue tests build a manager by hand with NewManager and read the result back through
 * Tips, Shown and Label, which walk the children of the container. Instance tests write template
 * files into a ServiceTestRoot directory and point Resources.RootPath at it before they first
 * touch Instance. The constructor registers the component types of both assemblies, so that the
 * "$type" names in the templates can be resolved.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Templates;
using Playhouse.Engine.Tweening;
using Playhouse.Host.Services.Diagnostics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Diagnostics;

public sealed class EventTipManagerTests : IDisposable
{
    /// <summary>
    /// Deliberately inactive, off the origin and scaled by 2: a tip found active, at zero and at
    /// scale one shows that CreateTip reset all three.
    /// </summary>
    private const string TipJson = """
        { "name": "Tip", "active": false, "rect": { "sizeDelta": [10, 10] }, "transform": { "position": [5, 6, 0], "scale": [2, 2, 2] },
          "children": [ { "name": "info", "components": [ { "$type": "TipLabel" } ] } ] }
        """;

    /// <summary>
    /// The container is referenced by object name and the tip by asset name, so "enentTip_tip" has
    /// to match the file name the test writes next to the Scenes directory.
    /// </summary>
    private const string OverlayJson = """
        { "name": "EventTipOverlay",
          "components": [ { "$type": "EventTipManager", "container": { "ref": "Container" }, "tipTemplate": { "asset": "enentTip_tip" } } ],
          "children": [ { "name": "Container" } ] }
        """;

    private readonly HeadlessHost _host = new();

    public EventTipManagerTests()
    {
        TypeRegistry.Register(typeof(EventTipManager).Assembly);
        TypeRegistry.Register(typeof(TipLabel).Assembly);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void CreateTip_OfAnEventWithoutParameters_IsOneLineSizedBy16PerCharacter_AndShownAtOnce()
    {
        var manager = NewManager();

        manager.CreateTip("Event:lets_play_clicked");

        var tip = Assert.Single(Tips(manager));
        Assert.Equal("1", tip.Name);
        Assert.True(tip.ActiveSelf);
        // The text has 23 characters, so 23 * 16 = 368 wide, and a single line is 45 high.
        Assert.Equal(new Vector2(368, 45), tip.RectTransform!.SizeDelta);
        Assert.Equal(Vector3.Zero, tip.Transform.LocalPosition);
        Assert.Equal(Vector3.One, tip.Transform.LocalScale);
        Assert.Equal("Event:lets_play_clicked", Label(tip));
        // num is the number the next tip will get: "1" has just been used, so it stands at 2.
        Assert.Equal(2, manager.num);
    }

    /// <summary>
    /// The text splits at each "(", which is not counted itself. In the first case the segments
    /// have 23 (with the trailing space), 12 and 15 characters, giving 23 * 16 by 3 * 45. In the
    /// second, the longest is the 38 characters after the parenthesis. A lone "(" gives two empty
    /// segments, so no width but two lines, and an empty text still takes one line.
    /// </summary>
    [Theory]
    [InlineData("Event:moregame_clicked (icon:a.png) (store_id:com.x)", 23 * 16, 3 * 45)]
    [InlineData("Event:moregame_show (ads_id:a-very-long-ad-unit-identifier)", 38 * 16, 2 * 45)]
    [InlineData("(", 0, 2 * 45)]
    [InlineData("", 0, 45)]
    public void CreateTip_SizesOneLinePerParenthesisSegment_AsWideAsTheLongest(string text, float width, float height)
    {
        var manager = NewManager();

        manager.CreateTip(text);

        Assert.Equal(new Vector2(width, height), Tips(manager)[0].RectTransform!.SizeDelta);
    }

    [Fact]
    public void ThreeTips_AreShownOneAtATimeInCreationOrder_EachTapShowsTheNext()
    {
        var manager = NewManager();
        manager.CreateTip("first");
        manager.CreateTip("second");
        manager.CreateTip("third");

        // Newest first, the one on screen last.
        Assert.Equal(["3", "2", "1"], Tips(manager).Select(t => t.Name));
        Assert.Equal(["1"], Shown(manager));

        manager.ClickTip();
        Assert.Equal(["3", "2"], Tips(manager).Select(t => t.Name));
        Assert.Equal(["2"], Shown(manager));
        // The last child is the tip on screen, so after one tap it is the second one created.
        Assert.Equal("second", Label(Tips(manager)[^1]));

        manager.ClickTip();
        Assert.Equal(["3"], Shown(manager));
        manager.ClickTip();
        Assert.Empty(Tips(manager));

        // With no tip left, a tap and a close must do nothing: they neither throw nor disturb the
        // numbering, which goes on at 4.
        manager.ClickTip();
        manager.CloseTip();
        manager.CreateTip("fourth");
        Assert.Equal(["4"], Shown(manager));
    }

    [Fact]
    public void ClickTip_StopsTheTweensOfTheTipOnScreen_AndLeavesTheWaitingOnesAlone()
    {
        var manager = NewManager();
        manager.CreateTip("first");
        manager.CreateTip("second");
        var shownLabel = Tips(manager)[^1].Transform.Find("info")!.SceneObject.GetComponent<TipLabel>()!;
        var waiting = Tips(manager)[0].Transform;
        // The getter and setter do nothing, since only the owner of the tween matters. This one
        // belongs to the label, a child of the tip, while the scale tween below belongs to its
        // root, so the test covers both levels.
        var fade = shownLabel.TweenFloat(() => 0f, _ => { }, 1f, 1f);
        var move = waiting.TweenLocalMove(Vector3.One, 1f);
        // Kept in a variable because after the tap the last child is a different tip.
        var shownRoot = Tips(manager)[^1];
        var scale = shownRoot.Transform.TweenScale(2f, 1f);

        manager.ClickTip();

        Assert.False(fade.IsActive);
        Assert.False(scale.IsActive);
        Assert.True(move.IsActive);
        Assert.False(shownRoot.Exists());
        // ClickTip left this tween running, so the test ends it itself.
        move.Kill();
    }

    [Fact]
    public void CreateTip_WithoutATipTemplate_SaysWhatIsMissing()
    {
        var manager = new SceneObject("Overlay").AddComponent<EventTipManager>();
        // Only the container is set, which leaves tipTemplate as the missing half of the pair
        // named in the message.
        manager.container = new SceneObject("Container");

        var error = Assert.Throws<InvalidOperationException>(() => manager.CreateTip("x"));

        Assert.Contains("tipTemplate or container", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instance_WithoutTheBuiltInTemplate_IsNone()
    {
        // The directory holds no template, so Instance has nothing to build the overlay from.
        using var resources = new ServiceTestRoot();
        Resources.RootPath = resources.Path;

        Assert.Null(EventTipManager.Instance);
        // Inactive objects are included, so a half-made overlay that was merely switched off would
        // be found too.
        Assert.Empty(SceneObject.FindAll<EventTipManager>(includeInactive: true));
    }

    [Fact]
    public void Instance_MakesTheOverlayFromTheBuiltInTemplate_OnceAndKeptAcrossScenes()
    {
        using var resources = new ServiceTestRoot();
        Directory.CreateDirectory(Path.Combine(resources.Path, "Scenes"));
        File.WriteAllText(Path.Combine(resources.Path, "Scenes", "enentTip.template.json"), OverlayJson);
        File.WriteAllText(Path.Combine(resources.Path, "enentTip_tip.template.json"), TipJson);
        Resources.RootPath = resources.Path;
        // The next scene builds nothing, so a manager found after the load must have survived from
        // before it.
        SceneManager.Register("EventTipManagerTests.Next", _ => { });

        var manager = EventTipManager.Instance!;
        manager.CreateTip("Event:map");
        SceneManager.Load("EventTipManagerTests.Next");
        _host.Step(2);

        Assert.Same(manager, EventTipManager.Instance);
        Assert.True(manager.Exists());
        Assert.Single(SceneObject.FindAll<EventTipManager>(includeInactive: true));
        // The tip created before the scene change is still queued with its text, so the container
        // was kept along with the manager.
        Assert.Equal("Event:map", Label(Assert.Single(Tips(manager))));
    }

    [Fact]
    public void Instance_OfATemplateWithoutTheManager_IsNone_AndLeavesNothingBehind()
    {
        using var resources = new ServiceTestRoot();
        Directory.CreateDirectory(Path.Combine(resources.Path, "Scenes"));
        // A valid template under the overlay's name, but its root "Tip" carries no
        // EventTipManager. Instance must therefore return null, log an error and remove the object
        // it made.
        File.WriteAllText(Path.Combine(resources.Path, "Scenes", "enentTip.template.json"), TipJson);
        Resources.RootPath = resources.Path;

        Assert.Null(EventTipManager.Instance);
        Assert.Null(SceneObject.Find("Tip"));
        Assert.Contains(resources.Messages(LogLevel.Error), m => m.Contains("has no EventTipManager", StringComparison.Ordinal));
    }

    private static EventTipManager NewManager()
    {
        // Mirrors the structure of OverlayJson without any files: the container is a child of the
        // manager, and the tip template is parsed from the constant above.
        var manager = new SceneObject("Overlay").AddComponent<EventTipManager>();
        manager.container = new SceneObject("Container", useRectTransform: true);
        manager.container.Transform.SetParent(manager.Transform);
        manager.tipTemplate = new TemplateAsset("tip", TipJson);
        return manager;
    }

    /// <summary>
    /// Keeps the child order, which the assertions rely on: index 0 is the newest tip, the last
    /// index the one on screen.
    /// </summary>
    private static List<SceneObject> Tips(EventTipManager manager) =>
        [.. manager.container!.Transform.GetChildren().Select(t => t.SceneObject)];

    private static List<string> Shown(EventTipManager manager) => [.. Tips(manager).Where(t => t.ActiveSelf).Select(t => t.Name)];

    /// <summary>
    /// Needs the "info" child with a TipLabel, as in TipJson; without either, the lookup ends in a
    /// null reference.
    /// </summary>
    private static string Label(SceneObject tip) => tip.Transform.Find("info")!.SceneObject.GetComponent<TipLabel>()!.text;
}
