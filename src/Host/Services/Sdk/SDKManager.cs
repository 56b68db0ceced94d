using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Services.Diagnostics;
using Playhouse.Host.Services.RemoteConfig;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Services.Sdk;

/// <summary>
/// The SDK layer's singleton on "SDKManager", kept across scenes. It owns the remote configuration and the
/// log-based exception reporter; <see cref="Init"/> starts the remote configuration fetch shortly after.
/// </summary>
public sealed class SDKManager : Behaviour
{
    /// <summary>Name of the singleton's scene object.</summary>
    public const string ObjectName = "SDKManager";

    private static SDKManager? m_instance;

    /// <summary>Remote configuration over the build's endpoint, with its values kept in the persistent root.</summary>
    public RemoteConfigManager remoteConfig = CreateRemoteConfig();

    /// <summary>The log-callback reporter, a component on the SDK object once it exists.</summary>
    public ExceptionManager? exception;

    /// <summary>True once the remote configuration fetch has been requested.</summary>
    public bool remoteInit;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool isInit;

    /// <summary>The singleton; made on a new "SDKManager" object when there is none.</summary>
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

    /// <summary>Starts the SDK layer once: the remote configuration is initialised after 1 s and fetched 0.5 s later.</summary>
    public void Init()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        StartTask(InitRemoteConfig());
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
        exception = SceneObject.AddComponent<ExceptionManager>();
        Log.Info("SDKManage bundleId:" + Application.Identifier + " version:" + Application.Version);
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

    private IEnumerator InitRemoteConfig()
    {
        yield return Wait.Seconds(1f);
        remoteConfig.Init();
        yield return Wait.Seconds(0.5f);
        remoteConfig.FetchDataAsync();
        remoteInit = true;
    }
}
