using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.UI;
using Playhouse.Host.Assets;

namespace Playhouse.Gamecode.Common;

/// <summary>
/// The home button of a sub-app: a click goes back to the main page. The main page's bundle is normally still
/// loaded; it is loaded again when it is not. The sub-app's own bundle is released by the main page when it starts.
/// Escape (or the pad's back button) goes the same way.
/// </summary>
public sealed class BackToMainPage : Behaviour, IPointerClickHandler, ICancelHandler
{
    /// <summary>The main page's bundle.</summary>
    public const string MainPageBundle = "mainapp/mainapp_mainpage.abpack";

    /// <summary>The main page's scene.</summary>
    public const string MainPageScene = "MainApp_MainPage";

    private bool _leaving;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Go();

    /// <inheritdoc />
    public void OnCancel() => Go();

    /// <summary>Leaves for the main page (once).</summary>
    public void Go()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        SampleSounds.PlayCommon("click");

        // The main page greets a child who comes back with an interstitial; it needs to know from where.
        var app = SQLiteExtension.SQLite.Instance.GetValue("mainapp", "nextApp", string.Empty) ?? string.Empty;
        if (app.Length > 0)
        {
            MainPage.ReturnInterstitial.NoteReturn(app);
        }

        Transform.TweenScaleSafe(0.85f, 0.1f);
        BundleManager.Instance.LoadAsset(
            MainPageBundle,
            _ => SceneManager.LoadAsync(MainPageScene),
            () =>
            {
                _leaving = false;
                Log.Error($"BackToMainPage>> the main page bundle {MainPageBundle} could not be loaded; staying here.");
            });
    }
}
