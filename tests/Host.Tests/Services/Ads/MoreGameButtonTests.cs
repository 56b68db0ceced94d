/*
 * Exercises the promotion button from its template to the store page: which icon it shows over
 * time, what it stores, and what a tap or a host message causes. The constructor registers
 * recording services and writes the template to a temporary resources folder, where
 * ShowMoreGameBtn can load it. Tests about icons fill moregameList before showing the button, then
 * advance the headless host and read the component, the preferences and the recorded calls. The
 * rotation position is kept in the preferences, so these are cleared around each test.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Host.Services.Ads;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Host.Tests.Services.Native;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Ads;

public sealed class MoreGameButtonTests : IDisposable
{
    // The shape the code expects of the real template: the three images, the button on the icon, three particle children.
    private const string Template = """
        { "name": "button", "rect": { "sizeDelta": [160, 160] },
          "components": [ { "$type": "MoreGameButton" } ],
          "children": [
            { "name": "BgImage", "components": [ { "$type": "Image" } ] },
            { "name": "IconButton", "transform": { "scale": [2, 2, 1] }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] },
            { "name": "FrontImage", "components": [ { "$type": "Image" } ] },
            { "name": "particle", "children": [ { "name": "a" }, { "name": "b" }, { "name": "c" } ] } ] }
        """;

    private readonly ServiceTestRoot _root = new(RuntimePlatform.Android);
    private readonly HeadlessHost _host = new(0.05f);
    private readonly RecordingHostActivity _activity = new();
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly SDKManager _sdk;

    public MoreGameButtonTests()
    {
        ContextServices.Use<Func<IHostActivity?>>(() => _activity);
        ContextServices.Use<IAnalyticsService>(_analytics);
        ContextServices.Use<ICrashReportingService>(_analytics);
        AnalyticsManager.analyticsReady = true;
        // Template components are named by $type, so the button's class has to be registered
        // before the template is read.
        TypeRegistry.Register(typeof(MoreGameButton).Assembly);
        // A position left by another test would make the rotation start somewhere else.
        Preferences.DeleteAll();
        var dir = Path.Combine(_root.Path, "resources");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "[MoreGameButton].template.json"), Template);
        Resources.RootPath = dir;
        _sdk = SDKManager.Instance;
    }

    /// <summary>
    /// Takes things down in reverse order: the loop stops first, and the root goes last, after the
    /// preferences have been cleared.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Preferences.DeleteAll();
        _root.Dispose();
    }

    /// <summary>
    /// Without an icon the sprite stays null, which is what makes the rotation pass over the app.
    /// </summary>
    private static MoregameStruct App(string name, bool withIcon) => new()
    {
        icon_name = name + ".png",
        store_id = "org.promo." + name,
        sprite = withIcon ? Sprite.Create(new Texture2D(4, 4)) : null,
    };

    private static Sprite? Shown(SceneObject button) => button.Transform.Find("IconButton")!.SceneObject.GetComponent<Engine.UI.Image>()!.Sprite;

    /// <summary>
    /// Icons exist at positions 1 and 3. The first turn skips 0, stores it and shows 1; the second
    /// skips 2, stores it and shows 3; the third wraps round to 0 and shows 1 again.
    /// </summary>
    [Fact]
    public void Rotation_SkipsAppsWithoutIcons_StoringOnlyTheSkippedPositions()
    {
        _sdk.moregameList = [App("a", false), App("b", true), App("c", false), App("d", true)];
        var button = MoreGameButton.ShowMoreGameBtn()!;
        var component = button.GetComponent<MoreGameButton>()!;
        Assert.Equal("[MoreGameButton]", button.Name);

        _host.RunFor(1f);   // each change lands 0.4 s into a 5.4 s turn; check mid-turn
        Assert.Equal(1, component.IconIndex);
        // The default of -1 tells a stored position 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt("moregameicon", -1));
        Assert.Same(_sdk.moregameList[1].sprite, Shown(button));
        Assert.True(component.IsClickable);

        // One whole turn, so each check falls 0.6 s after a change: at 1.0, 6.4 and 11.8 s, with
        // changes at 0.4, 5.8 and 11.2 s.
        _host.RunFor(5.4f);
        Assert.Equal(3, component.IconIndex);
        Assert.Equal(2, Preferences.GetInt("moregameicon", -1));
        Assert.Same(_sdk.moregameList[3].sprite, Shown(button));

        _host.RunFor(5.4f);
        Assert.Equal(1, component.IconIndex);
        Assert.Equal(0, Preferences.GetInt("moregameicon", -1));
        Assert.Contains(_root.Messages(LogLevel.Debug), m => m == ">>>>>>Start");
    }

    [Fact]
    public void ReEnabling_RestartsFromTheStoredPosition()
    {
        _sdk.moregameList = [App("a", false), App("b", true), App("c", false), App("d", true)];
        var button = MoreGameButton.ShowMoreGameBtn()!;
        var component = button.GetComponent<MoreGameButton>()!;
        // Just past the second change at 5.8 s, so the fourth app is showing and 2 is stored.
        _host.RunFor(5.9f);
        Assert.Equal(3, component.IconIndex);

        button.SetActive(false);
        // Disabling clears the index, so the 3 seen later must come from the stored position and
        // not from a value left in the component.
        Assert.Equal(-1, component.IconIndex);
        button.SetActive(true);
        _host.RunFor(0.5f);

        Assert.Equal(3, component.IconIndex);   // stored 2, so the next with an icon is the fourth again
        // Three icons have been shown by now but only two events sent, so the event goes with
        // enabling the button and not with each change of icon.
        Assert.Equal(2, _analytics.Calls.Count(c => c.Name == "moregame_show"));
    }

    [Fact]
    public void NoIcons_StaysHiddenAndNotClickable()
    {
        _sdk.moregameList = [App("a", false)];
        var button = MoreGameButton.ShowMoreGameBtn()!;
        // Covers more than two turns of 5.4 s, so an icon appearing late would be noticed.
        _host.RunFor(12f);

        Assert.False(button.GetComponent<MoreGameButton>()!.IsClickable);
        Assert.Null(Shown(button));
    }

    /// <summary>
    /// The campaign is the icon name up to its first dot, with "moregame" shortened to "mg". The
    /// third row shows the order: "zoo.moregame.png" is cut to "zoo" first, so nothing is left to
    /// shorten.
    /// </summary>
    [Theory]
    [InlineData("moregame_farm.png", "mg_farm")]
    [InlineData("moregame", "mg")]
    [InlineData("zoo.moregame.png", "zoo")]
    public void Tap_OpensTheStorePageWithTheCampaign_AndReports(string iconName, string campaign)
    {
        var app = App("farm", true);
        app.icon_name = iconName;
        _sdk.moregameList = [app];
        var button = MoreGameButton.ShowMoreGameBtn()!;
        _host.RunFor(0.5f);

        button.Transform.Find("IconButton")!.SceneObject.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        // Runs the work the tap queued for the UI thread, so that the market call has been
        // recorded before it is looked for.
        _activity.RunUiThread();

        // The referrer's own "=" and "&" are escaped as %3D and %26, which keeps its three utm
        // fields together as one value of the market link.
        Assert.Contains(
            $"openApplicationMarket(market://details?id=org.promo.farm&referrer=utm_source%3Dmoregame%26utm_medium%3Dmoregame%26utm_campaign%3D{campaign}, com.android.vending)",
            _activity.Calls);
        var clicked = Assert.Single(_analytics.Calls, c => c.Name == "moregame_clicked");
        // The event carries the icon name as configured, not the shortened campaign.
        Assert.Equal(
            [new("icon", iconName), new("store_id", "org.promo.farm"), new("ads_id", "KESTO42GP-Phone-Moregame-v" + Application.Version)],
            clicked.Parameters);
    }

    /// <summary>
    /// Messages are delivered by method name with a text argument, which does not affect the
    /// result. No app list or running time is needed, so these events do not depend on the
    /// rotation.
    /// </summary>
    [Fact]
    public void HostActivityMessages_RaiseTheEvents()
    {
        var button = MoreGameButton.ShowMoreGameBtn()!;
        var component = button.GetComponent<MoreGameButton>()!;
        var seen = new List<string>();
        component.OnMoreGameAppear.AddListener(() => seen.Add("appear"));
        component.OnMoreGameDisappear.AddListener(() => seen.Add("disappear"));

        button.SendMessage("OnMoreGameDidAppear", "x");
        button.SendMessage("OnMoreGameDidDisappear", "x");

        Assert.Equal(["appear", "disappear"], seen);
    }
}
