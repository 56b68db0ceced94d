using System.Collections;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Diagnostics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.RemoteConfig;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Services.Sdk;

/// <summary>
/// The SDK layer's singleton on "SDKManager", kept across scenes. It downloads the SDK configuration document,
/// sets up the ad units, the self-promotion items and the more-games icons from it, keeps their daily show
/// budgets, fetches their media in the background and owns the remote configuration and the exception reporter.
/// </summary>
public sealed partial class SDKManager : Behaviour
{
    /// <summary>Name of the singleton's scene object; the Android host activity sends its answers to it.</summary>
    public const string ObjectName = "SDKManager";

    /// <summary>The shipped-content root followed by "/".</summary>
    public static readonly string shippedRootPath = Application.StreamingAssetsPath + "/";

    /// <summary>"file://" + the persistent root + "/".</summary>
    public static readonly string persistentRootUrl = "file://" + Application.PersistentDataPath + "/";

    /// <summary>"file://" + the temporary cache root + "/".</summary>
    public static readonly string tempCacheRootUrl = "file://" + Application.TemporaryCachePath + "/";

    private static readonly ContextLocal<SDKManager?> InstanceOfContext = new();

    /// <summary>The ad configuration in force for this run; the first one set wins.</summary>
    public RemoteStruct? remoteAds;

    /// <summary>The cross-promotion icons.</summary>
    public MoregameStruct[]? moregameList;

    /// <summary>The self-promotion items of this device class.</summary>
    public VitialStruct[]? vitialList;

    /// <summary>The ad manager; none until one is attached.</summary>
    public IApplovinAds? applovin;

    /// <summary>Remote configuration over the build's endpoint, with its values kept in the persistent root.</summary>
    public RemoteConfigManager remoteConfig = CreateRemoteConfig();

    /// <summary>The log-callback reporter, a component on the SDK object once it exists.</summary>
    public ExceptionManager? exception;

    /// <summary>The event catalogue's counters and times.</summary>
    public AnalyticsCatalog catalog = new();

    /// <summary>True once the remote configuration fetch has been requested.</summary>
    public bool remoteInit;

    /// <summary>Whether the mobile ads service is used at all.</summary>
    public bool thirdAdsOpen = true;

    /// <summary>Promotion downloads may run unthrottled.</summary>
    public bool canDownloadVesk = true;

    /// <summary>Self-promotion images downloaded in this run.</summary>
    public int downloadNum;

    /// <summary>The promotion download queue.</summary>
    public List<DownloadStruct> DownloadList = [];

    /// <summary>Package names of the apps installed on the device.</summary>
    public List<string> appInstallList = [];

    /// <summary>The app identifier.</summary>
    public string bundleId = Application.Identifier;

    /// <summary>The app version text.</summary>
    public string version = Application.Version;

    /// <summary>URL of the SDK configuration document.</summary>
    public string downloadurl = string.Empty;

    /// <summary>The SDK's own id of the self-promotion unit.</summary>
    public string vesk_ads_id = "KESTO42";

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool isInit;

    /// <summary>The downloaded document differs from the accepted one; stays true for the run.</summary>
    public bool isConfigChange;

    /// <summary>The SDK folder: persistent root + "/sdk".</summary>
    public string fileDir = string.Empty;

    /// <summary>Receiver of the store-update answer.</summary>
    public Action<bool>? OnUpgradeAction;

    private string srcFilePath = string.Empty;
    private string desFilePath = string.Empty;

    /// <summary>The singleton; made on a new "SDKManager" object when there is none, one per engine context.</summary>
    public static SDKManager Instance
    {
        get
        {
            if (!m_instance.Exists())
            {
                new SceneObject(ObjectName).AddComponent<SDKManager>();
            }

            return m_instance!;
        }
    }

    /// <summary>The store id of the app on iOS: the test listing while the launch configuration's DebugMode is on.</summary>
    public static string appleId => Launch.AppConst.DebugMode ? "0000000001" : "0000000002";

    /// <summary>
    /// Replaces how the download queue reads free storage; when none, it reads: the host activity's answer on Android and the
    /// megabytes free on the SDK folder's drive elsewhere.
    /// </summary>
    public Func<long>? FreeDiskSpace { get; set; }

    /// <summary>Starts the SDK layer once: folders, the configuration download, installed apps, ads and remote configuration.</summary>
    public void Init()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        Directory.CreateDirectory(fileDir);
        Directory.CreateDirectory(fileDir + "/moregame");
        Directory.CreateDirectory(fileDir + "/vitial");
        srcFilePath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}.{2}.json", fileDir, bundleId, version);
        desFilePath = fileDir + "/sdkconfig.json";
        StartTask(DownloadConfig(downloadurl, 3));
        InterfaceManager.GetAllAppInstall(appInstallList);
        SendEvent("interstitial_ads_request", vesk_ads_id, string.Empty);
        if (thirdAdsOpen)
        {
            applovin?.Init();
        }

        StartTask(InitRemoteConfig());
    }

    /// <summary>Records the placement for the event catalogue, then asks the ad manager to show an ad.</summary>
    public void ShowAds(AdsType type, string reason, Action<bool> callback)
    {
        catalog.showReason = reason ?? string.Empty;
        catalog.adsType = type;
        if (applovin is null)
        {
            callback?.Invoke(false);
            return;
        }

        applovin.ShowAds(type, callback);
    }

    /// <summary>Sends a catalogue event with the SDK's current counters.</summary>
    public void SendEvent(string eventName, string id, string reason)
    {
        catalog.vesk_ads_id = vesk_ads_id;
        StartTask(catalog.SendCatalogEvent(eventName, id, reason));
    }

    /// <summary>Whether the app is installed: from the installed-app list, or on iOS from the host.</summary>
    public bool IsAppInstall(string appName) =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? InterfaceManager.IsAppInstall(appName) : appInstallList.Contains(appName);

    /// <summary>Loads a PNG or JPEG file into a sprite over the whole image, pivot at the centre; none when missing or unreadable.</summary>
    public static Sprite? LoadSprite(string path, bool readOnly)
        => ReadIcon(path, readOnly) is { } texture ? Sprite.Create(texture) : null;

    // Reads and decodes an image file; safe on any thread. Null (and the reason logged) when missing or unreadable.
    private static Texture2D? ReadIcon(string path, bool readOnly = true)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Error("SDKManage cannot read " + path + ": " + e.Message);
            return null;
        }

        return Texture2D.Decode(bytes, path, readable: !readOnly);
    }

    /// <summary>Asks the host activity whether the store has a newer version; the answer goes to <paramref name="callback"/>.</summary>
    public void CheckVersion(Action<bool> callback)
    {
        OnUpgradeAction = callback;
        InterfaceManager.checkVersion();
    }

    /// <summary>The host activity's store-update answer: true exactly for "true".</summary>
    public void OnNeedUpgradeVersion(string? message)
    {
        var upgrade = string.Equals(message, "true", StringComparison.Ordinal);
        OnUpgradeAction?.Invoke(upgrade);
    }

    /// <summary>Nothing to do: rewarded units are loaded with the rest.</summary>
    public void LoadRewardAds()
    {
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
        fileDir = Application.PersistentDataPath + "/sdk";
        exception = SceneObject.AddComponent<ExceptionManager>();
        if (applovin is null)
        {
            // On the desktop ads come from the test ad network; its fill rate and failures are settings.
            var ads = new Ads.ApplovinManager(new Ads.TestAdNetwork(), SendEvent, new Ads.VitialFallback());
            applovin = new ApplovinAdsAdapter(ads);
            catalog.receiveReward = () => ads.receiveReward;
        }
        Log.Debug("SDKManage bundleId:" + Application.Identifier + " version:" + Application.Version);

        var ios = Application.Platform == RuntimePlatform.IPhonePlayer;
        vesk_ads_id += ios ? "IOS" : "GP";
        downloadurl = BuildSettings.Current.SdkConfigUrl.TrimEnd('/') + string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            ios ? "/{0}-iOS/{1}.json" : "/{0}/{1}.json",
            Uri.EscapeDataString(bundleId),
            Uri.EscapeDataString(version));
        vesk_ads_id += (InterfaceManager.isTablet() ? "-Tablet" : "-Phone") + "-Vitial-v" + version;
        catalog.vesk_ads_id = vesk_ads_id;
        catalog.startTime = EngineClock.Current.UnixTimeMilliseconds;
    }

    /// <summary>Advances the download hold.</summary>
    protected override void OnUpdate()
    {
        if (isWait)
        {
            wait_time += Time.deltaTime;
            if (wait_time >= 20f)
            {
                canDownloadVesk = true;
                isWait = false;
            }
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

    private static RemoteConfigManager CreateRemoteConfig() =>
        new(new HttpRemoteConfigService(BuildSettings.Current.RemoteConfigUrl, Path.Combine(Application.PersistentDataPath, "remoteconfig")));

    private long CurrentFreeDiskSpace()
    {
        return FreeDiskSpace?.Invoke() ?? DefaultFreeDiskSpace();
    }

    private long DefaultFreeDiskSpace()
    {
        if (Application.Platform == RuntimePlatform.Android)
        {
            return InterfaceManager.GetFreeDiskSpace();
        }

        try
        {
            return new DriveInfo(Path.GetFullPath(fileDir)).AvailableFreeSpace / (1024 * 1024);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning("SDKManage cannot read the free space of " + fileDir + ": " + e.Message);
            return 0;
        }
    }

    private IEnumerator InitRemoteConfig()
    {
        yield return Wait.Seconds(1f);
        remoteConfig.Init();
        yield return Wait.Seconds(0.5f);
        remoteConfig.FetchDataAsync();
        remoteInit = true;
    }

    private static SDKManager? m_instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }
}
