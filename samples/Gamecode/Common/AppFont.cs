using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.UI;
using Playhouse.Host.Assets;

namespace Playhouse.Gamecode.Common;

/// <summary>
/// Gives every text below its object the app's font, the asset "chineseFont" of "mainapp/mainapp_font.abpack"
/// (Latin and Chinese in one face). Templates name a built-in font so that text shows at once; this swaps it
/// as soon as the font bundle is there (the launch loads it before the main page).
/// </summary>
public sealed class AppFont : Behaviour
{
    /// <summary>The bundle that holds the font.</summary>
    public const string FontBundle = "mainapp/mainapp_font.abpack";

    /// <summary>The font's asset name.</summary>
    public const string FontAsset = "chineseFont";

    /// <summary>The app font once loaded in this process.</summary>
    public static FontAsset? Loaded { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Loaded.Exists())
        {
            Apply(Loaded);
            return;
        }

        BundleManager.Instance.LoadAsset(FontBundle, bundle =>
        {
            Loaded = bundle.LoadAsset<FontAsset>(FontAsset);
            if (Loaded.Exists() && IsAlive)
            {
                Apply(Loaded);
            }
        }, null);
    }

    /// <summary>Gives the app font (when loaded) to one text made after start.</summary>
    public static void Use(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Loaded.Exists())
        {
            text.Font = Loaded;
        }
    }

    private void Apply(FontAsset font)
    {
        foreach (var text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            text.Font = font;
        }
    }
}
