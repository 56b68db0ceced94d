using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Events;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Host.Kit.Audio;

namespace Playhouse.Host.Launch;

/// <summary>
/// The loading page's own component: it reads the launch configuration again, clears what the previous scene
/// left behind (garbage, sounds, the event bus's temporary listeners) and places the loading content from
/// the bundle "mainapp/mainapp_loadingpage_assets.abpack" as "[LoadingPage]", which then enters the sub-app
/// recorded by <c>Util.gEnterApp</c>.
/// </summary>
public sealed class MainAppLoadingPage : Behaviour
{
    /// <summary>The loading page's scene name.</summary>
    public const string SceneName = "MainApp_LoadingPage";

    /// <summary>The bundle that holds the loading content.</summary>
    public const string LoadingBundle = "mainapp/mainapp_loadingpage_assets.abpack";

    /// <summary>The loading content's template in that bundle.</summary>
    public const string LoadingTemplate = "LoadingPage";

    /// <summary>The name the placed loading content carries; it survives scene changes until the next entry removes it.</summary>
    public const string LoadingObjectName = "[LoadingPage]";

    /// <summary>The loading content's template from a loaded bundle, or null (logged) when the bundle has none.</summary>
    internal static TemplateAsset? FindTemplate(Engine.Bundles.ContentBundle? bundle)
    {
        if (!bundle.Exists())
        {
            return null;
        }

        var template = bundle.LoadAsset<TemplateAsset>(LoadingTemplate);
        if (template is null)
        {
            Log.Error($"MainAppLoadingPage>> the bundle \"{bundle.Name}\" holds no template \"{LoadingTemplate}\".");
        }

        return template;
    }

    /// <inheritdoc />
    protected override void OnCreate() => StartTask(AppConst.ReadConfig());

    /// <summary>Clean-up, then the loading content.</summary>
    protected override void OnStart()
    {
        GC.Collect();
        AudioManager.Instance.StopAll(false);
        EventBus.Cleanup();
        BundleLoaderProvider.LoadAsset(
            LoadingBundle,
            bundle =>
            {
                if (FindTemplate(bundle) is not { } template || template.Instantiate() is not { } content)
                {
                    return;
                }

                content.KeepAcrossScenes();
                content.Name = LoadingObjectName;
            },
            null);
    }
}
