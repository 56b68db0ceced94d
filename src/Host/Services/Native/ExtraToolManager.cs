using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// A small singleton on "[ExtraToolManager]", kept across scenes: network state, the tablet rule by screen
/// size, toasts and the rate-us link.
/// </summary>
public sealed class ExtraToolManager : Behaviour
{
    /// <summary>Name of the singleton's scene object.</summary>
    public const string ObjectName = "[ExtraToolManager]";

    /// <summary>Screen sizes in pixels, width first, that count as an Android tablet.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> TabletScreens = [(1600, 2560), (1200, 1920), (1200, 2000)];

    private static readonly ContextLocal<ExtraToolManager?> InstanceOfContext = new();

    /// <summary>The host activity cached when the component starts (Android only), used for its toasts.</summary>
    public IHostActivity? activity;

    /// <summary>The singleton; made on a new "[ExtraToolManager]" object when there is none, one per engine context.</summary>
    public static ExtraToolManager Instance
    {
        get
        {
            if (!m_instance.Exists())
            {
                new SceneObject(ObjectName).AddComponent<ExtraToolManager>();
            }

            return m_instance!;
        }
    }

    /// <summary>True when the device has any network reachability.</summary>
    public static bool netAvailable => Application.InternetReachability != InternetReachability.NotReachable;

    /// <summary>True when the network is reached through a local-area network (Wi-Fi or cable).</summary>
    public static bool isWifi => Application.InternetReachability == InternetReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The screen size in pixels that the tablet rule reads: the engine's screen (the window on the desktop).</summary>
    internal static ContextLocal<Func<(int Width, int Height)>> ScreenPixels { get; } = new(static () => static () => (Screen.Width, Screen.Height));

    /// <summary>
    /// True when the screen is exactly one of the <see cref="TabletScreens"/> (portrait only) and the app runs on
    /// Android; in the editor the size alone decides.
    /// </summary>
    public static bool IsAndroidTablet()
    {
        var platform = Application.Platform;
        return (platform == RuntimePlatform.Android || platform == RuntimePlatform.Editor) && TabletScreens.Contains(ScreenPixels.Value());
    }

    /// <summary>Makes sure the singleton exists; nothing else.</summary>
    public void Init()
    {
    }

    /// <summary>Shows <paramref name="str"/> twice as a short toast: through both toast forms, with the cached activity.</summary>
    public void ShowToast(string str)
    {
        AndroidProcessData.ToastShow(str, activity);
        AndroidProcessData.ToastStringShow(str, activity);
    }

    /// <summary>Reports "system_rate_us", shows "Success show rate us", then logs and opens this app's store link.</summary>
    public void StartAutoRateUs()
    {
        AnalyticsManager.SendEvent("system_rate_us", null, false);
        ShowToast("Success show rate us");
        var url = "market://details?id=" + Application.Identifier;
        Log.Warning(url);
        if (Application.Platform == RuntimePlatform.Android)
        {
            (activity ?? AndroidHelper.CurrentActivity).openURL(url);
        }
        else
        {
            DesktopShell.OpenUrl(url);
        }
    }

    /// <summary>Becomes the singleton, or removes its own object when there is one already.</summary>
    protected override void OnCreate()
    {
        if (m_instance.Exists() && m_instance != this)
        {
            Destroy(SceneObject);
            return;
        }

        m_instance = this;
        SceneObject.Name = ObjectName;
        SceneObject.KeepAcrossScenes();
    }

    /// <summary>Caches the host activity for toasts.</summary>
    protected override void OnStart()
    {
        if (Application.Platform == RuntimePlatform.Android)
        {
            activity = AndroidHelper.ActivityProvider?.Invoke();
        }
    }

    /// <summary>Lets a later <see cref="Instance"/> make a new singleton.</summary>
    protected override void OnDestroy()
    {
        if (m_instance == this)
        {
            m_instance = null;
        }
    }

    private static ExtraToolManager? m_instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }
}
