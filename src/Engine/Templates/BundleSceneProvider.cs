using Playhouse.Engine.Bundles;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;

namespace Playhouse.Engine.Templates;

/// <summary>Makes the scene templates of loaded content bundles loadable by name.</summary>
internal static class BundleSceneProvider
{
    public static Action<Scene>? Find(string name)
    {
        var asset = ContentBundle.FindScene(name);
        if (asset is null)
        {
            return null;
        }

        var source = TemplateAssetExtensions.SourceOf(asset);
        return scene =>
        {
            var resolver = BundleAssetResolver.For(asset);
            if (SceneTemplate.IsSceneDocument(asset.Text))
            {
                SceneTemplate.Parse(asset.Text, source).Build(scene, resolver);
                return;
            }

            // A scene may also be a single object template: its root is the scene's only root.
            if (Template.TryParse(asset.Text, source) is { } template)
            {
                template.Instantiate(null, resolver);
            }
            else
            {
                Log.Error($"Scene \"{name}\" from \"{source}\" has no objects: its template could not be read.");
            }
        };
    }
}
