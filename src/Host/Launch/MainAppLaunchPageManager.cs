using System.Collections;
using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Templates;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Engine.UI.Skeleton;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;

namespace Playhouse.Host.Launch;

/// <summary>
/// Drives the launch page, the host's first scene: lays the page out for the screen, reads the launch
/// configuration, shows the privacy consent dialog where it applies, has the content updater prepare the shipped
/// content and bring the host's content up to date within the launch time budget, then hands over: the code
/// loader starts, the closing scene plays and the main page is entered. Every phase is reported to analytics.
/// No failure of the network, the servers or the time budget stops the sequence; each leads to the hand-over.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A behaviour ends with its object: OnDestroy disposes the budget.")]
public sealed class MainAppLaunchPageManager : Behaviour
{
    /// <summary>The store table the launch reads and writes.</summary>
    public const string Table = "mainapp";

    /// <summary>The scene the hand-over enters.</summary>
    public const string MainPageScene = "MainApp_MainPage";

    /// <summary>The main page's content bundle.</summary>
    public const string MainPageBundle = "mainapp/mainapp_mainpage.abpack";

    private const float ArrowTravel = 514f;
    private const float ArrowStart = -26f;

    /// <summary>Carries the code loader; inactive until the hand-over activates it.</summary>
    public SceneObject? loadDll;

    /// <summary>The privacy consent dialog.</summary>
    public TemplateAsset? policygate;

    /// <summary>The whole loading bar; faded out at the end.</summary>
    public CanvasGroup? loadingBarGroup;

    /// <summary>Shows the percentage.</summary>
    public Text? loadingProgressText;

    /// <summary>The bar itself (a horizontally filled image).</summary>
    public Image? progress;

    /// <summary>Child 0: loading art for every language but Chinese; child 1: the Chinese one.</summary>
    public Transform? loading;

    /// <summary>The marker that travels along the bar.</summary>
    public RectTransform? loadingArrow;

    /// <summary>Background music of the launch.</summary>
    public AudioClip? bgm;

    /// <summary>Click sound of the play control.</summary>
    public AudioClip? playVoice;

    /// <summary>The intro scene shown while loading (a skeletal animation with the slot "images/bg").</summary>
    public Transform? anim1;

    /// <summary>The closing scene (a skeletal animation with the slots "images/bg" and "school" and a child "house").</summary>
    public Transform? anim2;

    private readonly LaunchBudget budget = new();
    private long currentTicks;
    private bool isTimeUp;
    private bool isNetAvailable = true;
    private long unzipTime = 20;
    private string update_status = "success";
    private string need_update = "none";
    private int LocalY = 700;
    private bool extractionEnded;
    private bool launchStarted;
    private bool playRequested;

    /// <summary>The platform's app-tracking consent status; replaced by tests to walk every answer.</summary>
    internal static ContextLocal<Func<int>> PopAttStatus { get; } = new(static () => InterfaceManager.isPopAtt);

    /// <summary>Target local height of the closing scene's house, chosen by the layout.</summary>
    internal int HouseTargetY => LocalY;

    /// <summary>True once the hand-over has started.</summary>
    internal bool HandOverStarted => launchStarted;

    /// <summary>The running one-shot timer of the time budget, if any.</summary>
    internal OneShotTimer? BudgetTimer => budget.Timer;

    /// <summary>Stops the bar's running tweens, then tweens its fill to <paramref name="pst"/> over <paramref name="time"/> seconds.</summary>
    /// <returns>The tween, or null when the page has no bar.</returns>
    public Tween? SetProgress(float pst, float time)
    {
        if (!progress.Exists())
        {
            return null;
        }

        TweenEngine.Default.KillAll(progress);
        return progress.TweenFillAmount(pst, time);
    }

    /// <summary>The play control: enters the main page without waiting for the automatic hand-over.</summary>
    public void OnClickPlay()
    {
        if (playRequested)
        {
            return;
        }

        playRequested = true;
        AnalyticsManager.SendEvent("lets_play_clicked", null, false);
        AudioManager.Instance.PlaySoundEffect(playVoice, 1f, 0f);
        Transform.TweenLocalRotate(Vector3.Zero, 1f).OnComplete(() =>
        {
            BundleLoaderProvider.LoadAsset("mainapp/mainapp_common_particles.abpack", null, null);
            BundleLoaderProvider.LoadAsset(
                MainPageBundle,
                bundle =>
                {
                    if (bundle.Exists())
                    {
                        EnterMainPage();
                    }
                    else
                    {
                        playRequested = false;
                    }
                },
                () =>
                {
                    // The control stays on screen; a later tap tries again.
                    Log.Error($"MainAppLaunchPageManager>> the main page bundle \"{MainPageBundle}\" could not be loaded; tap play to try again.");
                    playRequested = false;
                });
        });
    }

    /// <summary>Lays the page out for the screen and clears the last launch's result.</summary>
    protected override void OnCreate()
    {
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentCulture = culture;

        Layout(Screen.Width, Screen.Height);
        PointerInput.MultiTouchEnabled = false;
        LaunchStore.Delete("mainapptxt");
    }

    /// <inheritdoc />
    protected override void OnStart() => StartTask(FirstFrame());

    /// <summary>The progress display: percentage and arrow follow the fill.</summary>
    protected override void OnLateUpdate()
    {
        if (!progress.Exists())
        {
            return;
        }

        var fill = progress.FillAmount;
        if (loadingProgressText.Exists())
        {
            loadingProgressText.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(fill * 100f));
        }

        if (loadingArrow.Exists())
        {
            loadingArrow.AnchoredPosition = loadingArrow.AnchoredPosition with { X = (fill * ArrowTravel) + ArrowStart };
        }
    }

    /// <summary>A page left before the budget ran out takes its timer with it.</summary>
    protected override void OnDestroy()
    {
        budget.Dispose();
    }

    private static long Now => EngineClock.Current.UnixTimeMilliseconds;

    private static void Send(string name, List<KeyValuePair<string, string>>? parameters) =>
        AnalyticsManager.SendEvent(name, parameters, false);

    private static void Store(string key, string value) => LaunchStore.Set(key, value);

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static IContentUpdater? Updater => ContentUpdaterProvider.Current;

    private long SecondsSinceStart() =>
        (Now - LaunchStore.Get("home_loading_start_time", currentTicks)) / 1000;

    private void Layout(int width, int height)
    {
        var scaler = GetComponent<CanvasScaler>() ?? GetComponentInParent<CanvasScaler>();
        var layout = LaunchPageLayout.For(width, height);
        var reference = layout.Reference;
        LocalY = layout.HouseY;
        if (layout.SceneY is { } sceneY)
        {
            Place(sceneY, layout.SceneScale);
        }

        if (scaler.Exists())
        {
            scaler.ReferenceResolution = reference;
        }
        else
        {
            Log.Warning("MainAppLaunchPageManager>> the launch page has no CanvasScaler; the reference resolution is not set.");
        }

        Log.Error("x --- " + width.ToString(CultureInfo.InvariantCulture));
        Log.Error("y --- " + height.ToString(CultureInfo.InvariantCulture));
    }

    private void Place(float localY, float scale)
    {
        foreach (var anim in new[] { anim1, anim2 })
        {
            if (anim.Exists())
            {
                anim.LocalPosition = anim.LocalPosition with { Y = localY };
                anim.LocalScale = new Vector3(scale, scale, scale);
            }
        }
    }

    private IEnumerator FirstFrame()
    {
        var s = PopAttStatus.Value();
        if (s > 0 && Preferences.GetInt("IsPopAtt", 0) == 0)
        {
            Preferences.SetInt("IsPopAtt", 1);
            var choice = s switch { 2 => "no", 3 => "yes", _ => "other" };
            Send("att_popup", [new("choice", choice)]);
        }

        MakeTransparent(anim1, "images/bg");

        SDKManager.Instance.Init();

        if (loading.Exists())
        {
            if (Application.SystemLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional or SystemLanguage.Chinese
                && loading.ChildCount >= 2)
            {
                loading.GetChild(0).SceneObject.SetActive(false);
                loading.GetChild(1).SceneObject.SetActive(true);
            }

            loading.SceneObject.SetActive(true);
        }

        yield return AppConst.ReadConfig();

        if (SDKManager.Instance.exception is { } exception && exception.Exists())
        {
            exception.Init();
        }

        if (InterfaceManager.isInCN() && !LaunchStore.Get("Agreed", false))
        {
            if (policygate.Exists())
            {
                policygate.Instantiate();
            }
            else
            {
                Log.Error("MainAppLaunchPageManager>> the consent dialog is due, but the page has no policygate template.");
            }
        }

        AudioManager.Instance.PlayBgMusic(bgm, true);
        Util.gSetAudio(Util.gGetAudioIsOn());

        var updater = Updater;
        if (updater is not null)
        {
            updater.OnComplete = ExtractionHandOver;
        }

        LaunchStore.Set("home_loading_start_time", Now);
        if (updater is null)
        {
            // Nothing was extracted: the report says so with no time spent, rather than a timeout that never happened.
            Log.Error("MainAppLaunchPageManager>> no content updater is configured; the launch goes on without extraction and update.");
            currentTicks = Now;
            unzipTime = 0;
            isNetAvailable = ExtraToolManager.netAvailable;
        }
        else
        {
            updater.InitGame();
        }

        Preferences.SetInt("subapp_click_times", 0);
        LaunchStore.Set("subapp_click", 0);
        LaunchStore.Set("isShowNoInterNet", false);
        foreach (var key in (string[])["need_update", "nextApp", "nextAppBundleName", "nextAppVersion", "EnableRateus", "CancelDownload", "isShowUpgrade"])
        {
            LaunchStore.Delete(key);
        }

        if (updater is null)
        {
            StartHandOver();
        }
    }

    private static void MakeTransparent(Transform? anim, string slotName)
    {
        if (!anim.Exists())
        {
            return;
        }

        var skeleton = anim.SceneObject.GetComponent<SkeletonGraphic>();
        var slot = skeleton?.FindSlot(slotName);
        if (slot is null)
        {
            Log.Warning($"MainAppLaunchPageManager>> \"{anim.SceneObject.Name}\" has no skeleton slot \"{slotName}\".");
            return;
        }

        slot.Color = new Color(1f, 1f, 1f, 0f);
    }

    private void ExtractionHandOver(string name)
    {
        Log.Debug("======Enter Game========");
        if (Updater is { } updater)
        {
            updater.OnComplete = null;
        }

        StartTask(StartLoading());
    }

    private IEnumerator StartLoading()
    {
        yield return Wait.Seconds(0.1f);
        InitSubApp();
    }

    private void InitSubApp()
    {
        if (Updater is not { } updater)
        {
            StartHandOver();
            return;
        }

        updater.OnProgress = f => SetProgress(0.2f + (0.2f * f), 0.15f);
        updater.OnComplete = EndOfExtraction;
        updater.InitSubApp();
    }

    private void EndOfExtraction(string name)
    {
        if (extractionEnded)
        {
            return;
        }

        extractionEnded = true;
        Log.Debug("Copy Sub Finish");
        currentTicks = Now;
        unzipTime = (currentTicks - LaunchStore.Get("home_loading_start_time", currentTicks)) / 1000;
        Send("unzip_finish", [new("time_spent", Decimal(unzipTime))]);
        if (unzipTime >= AppConst.timeOut)
        {
            StartHandOver();
            return;
        }

        var interval = (AppConst.timeOut - unzipTime) * 1000;
        budget.Start(interval, () => TimerUp(budget.Timer, EventArgs.Empty));
        Log.Debug("^^^Start Timer " + Decimal(interval));
        InitLoad();
    }

    private void InitLoad()
    {
        AppConst.UpdateMode = true;
        Log.Debug("AddNetworkCheckCallBack");
        if (!ExtraToolManager.netAvailable)
        {
            Log.Debug("Network is not OK");
            isNetAvailable = false;
            SetProgress(0.8f, 0.5f)?.OnComplete(StartHandOver);
            return;
        }

        Log.Debug("Network is OK");
        if (Updater is not { } updater)
        {
            StartHandOver();
            return;
        }

        updater.OnProgress = f => SetProgress(0.4f + (0.2f * f), 0.1f);
        updater.OnComplete = app =>
        {
            need_update = "yes";
            updater.UpdateGame("mainapp", -1);
        };
        updater.OnNoUpdate = () =>
        {
            ClearSlots(updater);
            Log.Debug("MainAppLauch 更新完成");
            if (need_update != "yes")
            {
                need_update = "no";
            }

            SetProgress(0.6f, 0.1f)?.OnComplete(StartHandOver);
        };
        updater.OnFail = app =>
        {
            ClearSlots(updater);
            updater.CancelDownload();
            Log.Debug("MainAppLauch 更新失败");
            SetProgress(0.6f, 0.1f)?.OnComplete(StartHandOver);
            update_status = "failed";
            need_update = "yes";
        };

        Store("need_update", "none");
        updater.UpdateGame("mainapp", -1);
    }

    private static void ClearSlots(IContentUpdater updater)
    {
        updater.OnProgress = null;
        updater.OnComplete = null;
        updater.OnFail = null;
        updater.OnNoUpdate = null;
    }

    /// <summary>The budget's expiry, on the main thread.</summary>
    internal void TimerUp(object? sender, EventArgs args)
    {
        // An expiry that was already on its way when the hand-over stopped the timer counts for nothing.
        if (budget.Stopped || launchStarted || !IsAlive)
        {
            return;
        }

        Log.Debug("^^^timer up");
        isTimeUp = true;
        var tween = SetProgress(0.8f, 0.1f);
        void Finish()
        {
            need_update = "yes";
            Updater?.CancelDownload();
            Log.Debug("^^^DelayShow1-5:");
            StartHandOver();
        }

        if (tween is null)
        {
            Finish();
        }
        else
        {
            tween.OnComplete(Finish);
        }
    }

    private void StartHandOver()
    {
        // The end of an update pass and the budget's expiry can both arrive; the hand-over runs once.
        if (launchStarted || !IsAlive)
        {
            return;
        }

        launchStarted = true;
        StartTask(StartLaunch());
    }

    private IEnumerator StartLaunch()
    {
        // Phase 0: the outcome of extraction and update.
        budget.Stop();
        Log.Debug("^^^Stop Timer");
        if (LaunchStore.SetAside() is { } aside)
        {
            Send("store_reset", [new("reason", aside.Reason), new("kept_as", Path.GetFileName(aside.File))]);
        }

        Send("resource_loading_finish", LoadingFinishParameters());
        yield return null;

        // Phase 1: the code loader starts; the bar fills up.
        if (loadDll.Exists())
        {
            loadDll.SetActive(true);
        }

        progress?.TweenFillAmount(1f, 0.8f);
        yield return Wait.Seconds(1f);

        // Phase 2: the closing scene.
        if (anim1.Exists())
        {
            anim1.SceneObject.SetActive(false);
        }

        if (anim2.Exists())
        {
            anim2.SceneObject.SetActive(true);
            MakeTransparent(anim2, "images/bg");
            MakeTransparent(anim2, "school");
            if (anim2.Find("house") is { } house)
            {
                Tween.To(() => house.LocalPosition.Y, y => house.LocalPosition = house.LocalPosition with { Y = y }, LocalY, 1.5f).SetTarget(house);
            }
        }

        BundleLoaderProvider.LoadAsset("mainapp/mainapp_font.abpack", null, null);

        // The update has ended, so the main page bundle on disk is the one phase 3 loads: its art decodes
        // during the wait (a file replaced after all is loaded as it is).
        BundleLoaderProvider.Prefetch(MainPageBundle);
        ExtraToolManager.Instance.Init();
        if (loading.Exists())
        {
            loading.SceneObject.SetActive(false);
        }

        loadingBarGroup?.TweenAlpha(0f, 0.25f);
        yield return Wait.Seconds(3f);

        // Phase 3: the main page.
        BundleLoaderProvider.LoadAsset(
            MainPageBundle,
            bundle =>
            {
                if (bundle.Exists())
                {
                    LaunchStore.Set("NoNextLoad", true);
                    EnterMainPage();
                }
            },
            () => Log.Error($"MainAppLaunchPageManager>> the main page bundle \"{MainPageBundle}\" could not be loaded; the launch page stays, with its play control."));
        Send("home_loading_finish", [new("time_spent", Decimal(SecondsSinceStart()))]);
    }

    private List<KeyValuePair<string, string>> LoadingFinishParameters()
    {
        var p = new List<KeyValuePair<string, string>>();
        if (unzipTime > AppConst.timeOut)
        {
            p.Add(new("unzip", "timeout"));
            p.Add(new("time_spent", Decimal(unzipTime)));
            return p;
        }

        var spent = SecondsSinceStart();
        p.Add(new("unzip", "success"));
        p.Add(new("time_spent", Decimal(spent)));
        Log.Debug("^^^Spend Timer:" + Decimal(spent));
        if (!isNetAvailable)
        {
            p.Add(new("api_network_status", "unavailable"));
            return p;
        }

        p.Add(new("api_network_status", "available"));
        var m = LaunchStore.Get("mainapptxt", "failed") ?? "failed";
        if (m == "success")
        {
            p.Add(new("mainapptxt", m));
            if (need_update == "no")
            {
                p.Add(new("need_update", "no"));
            }
            else if (need_update == "yes")
            {
                p.Add(new("need_update", "yes"));
                p.Add(new("update_status", isTimeUp ? "timeout" : update_status));
            }
        }
        else
        {
            p.Add(new("mainapptxt", isTimeUp ? "timeout" : m));
        }

        return p;
    }

    private static void EnterMainPage()
    {
        SceneManager.Load(MainPageScene);
        if (LaunchStore.Get("wrapVersion", -1) == AppConst.wrapVersion)
        {
            Send("map", null);
        }
    }
}
