/*
 * Instantiates the consent dialog from its template and operates it with pointer samples and key
 * presses, as a user would. The constructor sets the policy address and listens for opened links
 * before the dialog exists; Dispose removes that static listener. Most tests run 0.6 seconds
 * first, because the dialog ignores taps while its opening animation plays. Outcomes are read from
 * the stored consent, the quit request, the blocking object and the panel's scale.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

public sealed class PolicyGateTests : IDisposable
{
    private readonly LaunchHarness _h = new();
    private readonly List<string> _opened = [];
    private readonly PolicyGate _gate;

    public PolicyGateTests()
    {
        ContextServices.Use(new BuildSettings { PrivacyPolicyUrl = "https://playhouse.example/privacy" });
        DesktopShell.UrlOpenRequested += _opened.Add;
        EventSystem.For(_h.Host.Loop);
        var template = Resources.Load<TemplateAsset>("Scenes/PolicyGate")!;
        _gate = template.Instantiate()!.GetComponent<PolicyGate>()!;
    }

    public void Dispose()
    {
        DesktopShell.UrlOpenRequested -= _opened.Add;
        _h.Dispose();
    }

    /// <summary>
    /// Active while the dialog is opening or closing, so a false value means that it is fully open
    /// and takes input.
    /// </summary>
    private bool Blocked => _gate.block!.ActiveSelf;

    private float Scale => _gate.container!.LocalScale.X;

    private void Tap(string path)
    {
        var rect = _gate.Transform.Find(path)!.SceneObject.RectTransform!;
        var corners = rect.GetWorldCorners();
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre of the rectangle.
        var centre = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
        PointerInput.Push(PointerSample.Mouse(centre, PointerPhase.Down));
        // Press and release are both queued before the single step, so one frame handles the whole
        // tap.
        PointerInput.Push(PointerSample.Mouse(centre, PointerPhase.Up));
        _h.Step();
    }

    [Fact]
    public void Opening_GrowsThePanel_AndSwallowsTapsUntilItIsOpen()
    {
        _h.Step();
        Assert.True(Blocked);
        _h.RunFor(0.35f);
        Assert.InRange(Scale, 0.8f, 0.999f);

        // The tap lands in the middle of the opening, while the panel is still below full scale,
        // and must leave no consent behind.
        Tap("container/yesBtn");
        Assert.False(_h.Store.GetValue("mainapp", "Agreed", false));

        _h.RunFor(0.3f);
        Assert.Equal(1f, Scale);
        Assert.False(Blocked);
    }

    [Fact]
    public void Agreeing_RecordsConsentBeforeTheClosing_ThenHidesTheDialog()
    {
        var closed = 0;
        _gate.onClose = () => closed++;
        _h.RunFor(0.6f);

        Tap("container/yesBtn");
        // Tap has run just one frame, so consent is already stored while the panel is still
        // visible and closing. An app that stops during the animation therefore keeps the answer.
        Assert.True(_h.Store.GetValue("mainapp", "Agreed", false));
        Assert.True(Blocked);
        Assert.True(Scale > 0.7f, $"the panel is at scale {Scale} one frame into its closing");
        Assert.True(_gate.SceneObject.ActiveSelf);

        _h.RunFor(0.6f);
        Assert.False(_gate.SceneObject.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void PolicyLink_OpensTheConfiguredPage_AndTheDialogStaysOpen()
    {
        _h.RunFor(0.6f);

        Tap("container/privacyBtn");

        // Comparing the whole list also proves that one tap opens the page only once.
        Assert.Equal(["https://playhouse.example/privacy"], _opened);
        Assert.False(Blocked);
        Assert.False(_h.Store.GetValue("mainapp", "Agreed", false));
    }

    [Fact]
    public void Declining_QuitsTheApp()
    {
        _h.RunFor(0.6f);
        Tap("container/noBtn");
        Assert.True(Application.QuitRequested);
        Assert.False(_h.Store.GetValue("mainapp", "Agreed", false));
    }

    // Escape only moves the focus to the decline button (when the dialog has one and is open): it never agrees and
    // never quits by itself; Enter on the focused button then declines.
    [Theory]
    [InlineData(true, 0.6f, true)]
    [InlineData(true, 0.1f, false)]
    [InlineData(false, 0.6f, false)]
    public void Escape_FocusesTheDeclineButton_AndNeverAnswersByItself(bool declineButton, float after, bool focused)
    {
        var no = _gate.Transform.Find("container/noBtn")!.SceneObject;
        no.SetActive(declineButton);
        _h.RunFor(after);
        var events = EventSystem.For(_h.Host.Loop);

        events.PushKey(Key.Escape);
        // Long enough for the opening to finish in the 0.1 s case too (0.7 s in all), so the
        // dialog can be expected open and unblocked in all three cases. An Escape pressed during
        // the opening is dropped, not kept for later.
        _h.RunFor(0.6f);

        Assert.False(Application.QuitRequested);
        Assert.False(_h.Store.GetValue("mainapp", "Agreed", false));
        Assert.True(_gate.SceneObject.ActiveSelf && !Blocked);
        Assert.Equal(focused, events.Focused == no);

        if (focused)
        {
            events.PushKey(Key.Enter);
            _h.RunFor(0.6f);
            Assert.True(Application.QuitRequested);
        }
    }

    [Fact]
    public void TheDialog_StaysOverTheNextScene_WhenNotAnsweredYet()
    {
        SceneManager.Register("Elsewhere", _ => new SceneObject("ElsewhereRoot").Tag = "Elsewhere");
        _h.Step();
        // The scene changes one frame into the opening, so the animation has to carry on across
        // the change for the dialog to unblock.
        SceneManager.LoadNow("Elsewhere");
        _h.RunFor(0.6f);

        Assert.True(_gate.Exists());
        Assert.False(Blocked);
        Tap("container/yesBtn");
        Assert.True(_h.Store.GetValue("mainapp", "Agreed", false));
    }

    [Fact]
    public void Template_ShowsItsEnglishFallback_ThenTheChineseTable_InTheAppFont()
    {
        string TextOf(string path) => _gate.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.text;
        var link = _gate.Transform.Find("container/privacyBtn")!.SceneObject.GetComponent<Text>()!;
        float Underline() => link.Transform.Find("underline")!.SceneObject.RectTransform!.Rect.Width;
        Assert.Equal("Agree", TextOf("container/yesBtn/label"));
        _h.Step();
        // The underline is a separate object whose width is set during a frame, hence the step
        // before it is measured.
        Assert.Equal(link.MeasureLine("Privacy Policy"), Underline(), 3);

        Localization.Language = "zh-Hans";
        Assert.Equal(2, Localization.Current.AddFolder(this, Path.Combine(Resources.RootPath, StringTable.TableFolder)));
        _h.Step();
        Assert.Equal(link.MeasureLine(link.text), Underline(), 3);
        // The check above compares against the current text and would pass if the words had stayed
        // English; this one proves that the width really changed.
        Assert.True(MathF.Abs(Underline() - link.MeasureLine("Privacy Policy")) > 1f, "the line under the link follows its Chinese words");

        Assert.Equal("温馨提示", TextOf("container/title"));
        Assert.Equal("温馨提示", TextOf("container/titleShadow"));
        Assert.Contains("《用户协议》", TextOf("container/content"), StringComparison.Ordinal);
        Assert.Contains("《隐私政策》", TextOf("container/content"), StringComparison.Ordinal);
        Assert.Equal("同意", TextOf("container/yesBtn/label"));
        Assert.Equal("不同意", TextOf("container/noBtn/label"));

        // Every character on the dialog is one the app's font carries.
        var glyphs = File.ReadAllText(Path.Combine(Resources.RootPath, "Fonts", "glyphs.txt"));
        foreach (var text in _gate.SceneObject.GetComponentsInChildren<Text>())
        {
            Assert.NotNull(text.Font);
            // Only characters above U+2FFF are looked up. That takes in 温 (U+6E29) and the bracket
            // 《 (U+300A) and passes over Latin letters.
            foreach (var ch in text.text.Where(c => c > 0x2FFF))
            {
                Assert.True(glyphs.Contains(ch, StringComparison.Ordinal), $"\"{ch}\" of \"{text.text}\" is not in glyphs.txt");
            }
        }
    }
}
