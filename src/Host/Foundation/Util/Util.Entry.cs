using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Templates;
using Playhouse.Host.Launch;
using SQLiteExtension;

/// <summary>Entering sub-apps through the loading page.</summary>
public static partial class Util
{
    /// <summary>
    /// Records the sub-app to enter in the store ("nextApp" lower-cased, "nextAppBundleName", "nextAppSceneName",
    /// "nextAppVersion") and loads the loading page, whose content enters it. The previous loading content is
    /// removed first.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="ver"/> is not a decimal integer; the first three keys are written by then and the scene stays.</exception>
    /// <exception cref="OverflowException"><paramref name="ver"/> does not fit a 32-bit integer.</exception>
    public static void gEnterApp(string appId, string bundleUrl, string sceneName, string ver)
    {
        ArgumentNullException.ThrowIfNull(appId);
        Playhouse.Engine.Platform.Log.Debug("gEnterApp 111 " + appId + " " + bundleUrl + " " + sceneName + " ver:" + ver);
        appId = appId.ToLowerInvariant();
        var store = SQLite.Instance;
        store.SetValue(MainAppLaunchPageManager.Table, "nextApp", appId);
        store.SetValue(MainAppLaunchPageManager.Table, "nextAppBundleName", bundleUrl);
        store.SetValue(MainAppLaunchPageManager.Table, "nextAppSceneName", sceneName);
        store.SetValue(MainAppLaunchPageManager.Table, "nextAppVersion", int.Parse(ver, NumberStyles.Integer, CultureInfo.InvariantCulture));
        Playhouse.Engine.Platform.Log.Debug("gEnterApp 222 " + appId + " " + bundleUrl + " " + sceneName + " ver:" + ver);

        // At once rather than at the end of the frame: the new scene may be built before this frame ends
        // when the entry is asked for between frames.
        foreach (var old in SceneObject.FindAll<Transform>(includeInactive: true))
        {
            if (old.Parent is null && old.SceneObject.Name == MainAppLoadingPage.LoadingObjectName)
            {
                EngineObject.DestroyNow(old.SceneObject);
            }
        }

        Playhouse.Engine.Platform.Log.Debug("gEnterApp 333 " + appId + " " + bundleUrl + " " + sceneName + " ver:" + ver);
        SceneManager.LoadAsync(MainAppLoadingPage.SceneName);
    }

    /// <summary>
    /// Places the loading content in the current scene (unnamed, so it goes with the scene) at the origin with
    /// unit scale, then calls <paramref name="callback"/>. Without the bundle or its template nothing happens.
    /// </summary>
    public static void LoadScene(Action? callback)
    {
        BundleLoaderProvider.LoadAsset(
            MainAppLoadingPage.LoadingBundle,
            bundle =>
            {
                if (MainAppLoadingPage.FindTemplate(bundle) is not { } template || template.Instantiate() is not { } content)
                {
                    return;
                }

                content.Transform.LocalScale = Vector3.One;
                content.Transform.LocalRotation = Quaternion.Identity;
                content.Transform.LocalPosition = Vector3.Zero;
                callback?.Invoke();
            },
            null);
    }
}
