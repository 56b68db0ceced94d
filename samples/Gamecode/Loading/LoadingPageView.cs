using System.Collections;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Gamecode.Common;
using Playhouse.Host.Assets;
using SQLiteExtension;

namespace Playhouse.Gamecode.Loading;

/// <summary>
/// The loading page's content (template "LoadingPage"): it reads the sub-app the main page chose from the store
/// ("nextApp", "nextAppBundleName", "nextAppSceneName", "nextAppVersion"), loads its bundle with the bundle's
/// dependencies, enters its scene and fades away. A star bounces and a bar fills while it works. When the bundle
/// or the scene cannot be had, it says so kindly and goes back to the main page.
/// </summary>
public sealed class LoadingPageView : Behaviour
{
    /// <summary>The store table the host records the entry in.</summary>
    public const string Table = "mainapp";

    /// <summary>The main page's bundle, which holds the sub-app catalogue.</summary>
    public const string MainPageBundle = "mainapp/mainapp_mainpage.abpack";

    /// <summary>Everything that fades out at the end.</summary>
    public CanvasGroup? group;

    /// <summary>The bouncing star.</summary>
    public RectTransform? star;

    /// <summary>The bar's filled image.</summary>
    public Image? bar;

    /// <summary>The line under the bar ("Balloons" while loading; the apology when it fails).</summary>
    public Text? caption;

    /// <summary>Seconds the page stays up at least, so the animation is seen.</summary>
    public float minimumSeconds = 0.8f;

    /// <summary>The sub-app being entered, as read from the store.</summary>
    public string AppName { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var store = SQLite.Instance;
        AppName = store.GetValue(Table, "nextApp", string.Empty) ?? string.Empty;
        var bundleName = store.GetValue(Table, "nextAppBundleName", string.Empty) ?? string.Empty;
        var sceneName = store.GetValue(Table, "nextAppSceneName", string.Empty) ?? string.Empty;
        var version = store.GetValue(Table, "nextAppVersion", 0);
        Log.Info($"LoadingPage>> entering \"{AppName}\" version {version}: bundle {bundleName}, scene {sceneName}");
        if (star.Exists())
        {
            star.Bob(40f, 0.35f);
        }

        if (caption.Exists())
        {
            caption.text = TitleOf(AppName);
            Log.Info($"LoadingPage>> the caption reads \"{caption.text}\"");
        }

        StartTask(Enter(bundleName, sceneName));
    }

    // The title the main page's tile shows, from its catalogue when the main page's bundle is still loaded.
    private static string TitleOf(string app)
    {
        var catalogue = BundleManager.Instance.GetBundle(MainPageBundle)?.LoadAsset<TextAsset>("subapps");
        return catalogue is null ? Titles.Of(app) : MainPage.SubAppCatalog.Parse(catalogue.Text, catalogue.Name).For(app).Title;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (star.Exists())
        {
            var e = star.LocalEulerAngles;
            star.LocalEulerAngles = e with { Z = e.Z - (200f * Time.deltaTime) };
        }
    }

    private IEnumerator Enter(string bundleName, string sceneName)
    {
        var started = Time.realtimeSinceStartup;
        SetBar(0.15f, 0.2f);
        if (bundleName.Length == 0 || sceneName.Length == 0)
        {
            yield return Fail($"LoadingPage>> nothing to enter: the store holds no bundle or scene for \"{AppName}\".");
            yield break;
        }

        ContentBundle? loaded = null;
        var done = false;
        BundleManager.Instance.LoadAsset(bundleName, b =>
        {
            loaded = b;
            done = true;
        }, () => done = true);
        yield return Wait.Until(() => done);
        if (!loaded.Exists())
        {
            yield return Fail($"LoadingPage>> the bundle {bundleName} of \"{AppName}\" could not be loaded.");
            yield break;
        }

        SetBar(0.7f, 0.25f);
        if (!SceneManager.CanLoad(sceneName))
        {
            yield return Fail($"LoadingPage>> the bundle {bundleName} holds no scene \"{sceneName}\".");
            yield break;
        }

        while (Time.realtimeSinceStartup - started < minimumSeconds)
        {
            yield return null;
        }

        var load = SceneManager.LoadAsync(sceneName);
        yield return load;
        if (load.Failed)
        {
            yield return Fail($"LoadingPage>> the scene \"{sceneName}\" did not load.");
            yield break;
        }

        SetBar(1f, 0.15f);
        yield return Wait.Seconds(0.2f);
        yield return FadeOut();
        Log.Info($"LoadingPage>> \"{AppName}\" is on screen");
    }

    private IEnumerator Fail(string why)
    {
        Log.Error(why);
        if (caption.Exists())
        {
            caption.text = Localization.Get("mainapp.loading.failed");
        }

        SampleSounds.PlayCommon("fail");
        yield return Wait.Seconds(2.5f);
        BundleManager.Instance.LoadAsset(BackToMainPage.MainPageBundle, _ => SceneManager.LoadAsync(BackToMainPage.MainPageScene), null);
        yield return Wait.Seconds(0.3f);
        yield return FadeOut();
    }

    private IEnumerator FadeOut()
    {
        if (group.Exists())
        {
            var g = group;
            g.BlocksRaycasts = false;
            var fade = g.TweenAlpha(0f, 0.35f);
            yield return Wait.Until(() => !fade.IsActive);
            g.SceneObject.SetActive(false);
        }
    }

    private void SetBar(float fill, float seconds)
    {
        if (bar.Exists())
        {
            TweenEngine.Default.KillAll(bar);
            bar.TweenFillAmount(fill, seconds).SetTarget(bar);
        }
    }
}
