using System.Text.Json;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Scenes;
using Playhouse.Engine.Templates;
using Playhouse.Host.Launch;

namespace Playhouse.Startup;

/// <summary>The scenes that ship with the executable, as scene templates among the built-in resources.</summary>
internal static class BuiltInScenes
{
    /// <summary>The engine showcase: images, bars, text in Latin and Chinese, dragging, tweens, a many-quad mesh.</summary>
    public const string Showcase = "showcase";

    /// <summary>The launch page, the scene the app starts on.</summary>
    public const string LaunchPage = "MainApp_LaunchPage";

    /// <summary>The loading page a sub-app is entered through.</summary>
    public const string LoadingPage = MainAppLoadingPage.SceneName;

    /// <summary>The folder of the temporary cache root where the built-in scenes' decoded images and sounds are kept between starts.</summary>
    public const string DecodedImagesFolder = "decoded-images";

    /// <summary>Registers every built-in scene with the scene manager.</summary>
    public static void Register()
    {
        Add(Showcase, "Scenes/showcase");
        Add(LaunchPage, "Scenes/" + LaunchPage);
        Add(LoadingPage, "Scenes/" + LoadingPage);
    }

    /// <summary>
    /// Gives the built-in string tables ("strings/&lt;tag&gt;.json" of the built-in resources) to the localizer:
    /// the texts the host shows before any content bundle is loaded.
    /// </summary>
    public static void AddStringTables() =>
        Localization.Current.AddFolder(typeof(BuiltInScenes), Path.Combine(Resources.RootPath, StringTable.TableFolder));

    /// <summary>
    /// Starts decoding the images and sounds of a built-in scene on worker threads, so that they decode while the
    /// start-up goes on, and keeps the decoded images for the next start; null when the scene is not a built-in one
    /// or its template is missing (its load reports that).
    /// </summary>
    public static ResourcePrefetch? StartPrefetch(string sceneName) =>
        sceneName is Showcase or LaunchPage or LoadingPage && Resources.Load<TemplateAsset>("Scenes/" + sceneName) is { } asset
            ? Resources.StartPrefetchArt(AssetNames(asset.Text), Path.Combine(Application.TemporaryCachePath, DecodedImagesFolder))
            : null;

    /// <summary>Registers one scene template of the built-in resources under a scene name.</summary>
    public static void Add(string sceneName, string resourceName)
    {
        SceneManager.Register(sceneName, scene =>
        {
            var asset = Resources.Load<TemplateAsset>(resourceName);
            if (asset is null)
            {
                Log.Error($"Built-in scene \"{sceneName}\": the template \"{resourceName}\" is missing from {Resources.RootPath}.");
                return;
            }

            // The page's images decode side by side before the build asks for them one after another.
            Resources.PrefetchTextures(AssetNames(asset.Text));
            SceneTemplate.Parse(asset.Text, resourceName).Build(scene, new BundleAssetResolver(null));
        });
    }

    /// <summary>Every name a template refers to with {"asset": name}; none when the text is no JSON (the parse reports that).</summary>
    private static List<string> AssetNames(string json)
    {
        var names = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(document.RootElement, names);
        }
        catch (JsonException)
        {
        }

        return names;

        static void Collect(JsonElement element, List<string> names)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        if (property.NameEquals("asset") && property.Value.ValueKind == JsonValueKind.String)
                        {
                            names.Add(property.Value.GetString()!);
                        }
                        else
                        {
                            Collect(property.Value, names);
                        }
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        Collect(item, names);
                    }

                    break;
            }
        }
    }
}
