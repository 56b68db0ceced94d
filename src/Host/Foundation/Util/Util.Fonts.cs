using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Host.Assets;
using EngineLog = Playhouse.Engine.Platform.Log;

public static partial class Util
{
    /// <summary>The built-in resource of the default font: the app's own sans-serif face, with the Chinese glyphs the host shows.</summary>
    public const string DefaultFontResource = "Fonts/PlayhouseSans-Regular";

    /// <summary>The content bundle that carries the Chinese font.</summary>
    public const string FontBundlePath = "mainapp/mainapp_font.abpack";

    /// <summary>The name of the font asset in <see cref="FontBundlePath"/>.</summary>
    public const string ChineseFontAsset = "chineseFont";

    /// <summary>The font taken from the font bundle, cached by <see cref="GetChineseFont"/>.</summary>
    public static FontAsset? chinesefont
    {
        get => ChineseFontOfContext.Value;
        set => ChineseFontOfContext.Value = value;
    }

    private static readonly ContextLocal<FontAsset?> ChineseFontOfContext = new();

    /// <summary>
    /// The Chinese font: the cached one, else the "chineseFont" of the font bundle when that bundle is loaded (then
    /// cached). Otherwise the bundle starts loading and the default font is returned, with nothing cached, so a later
    /// call picks the font up once the bundle is there. A cached font whose bundle was unloaded with its objects is
    /// taken again from the bundle, never handed out destroyed. Needs the engine loop (the bundle manager lives in it).
    /// </summary>
    public static FontAsset? GetChineseFont()
    {
        if (chinesefont.Exists())
        {
            return chinesefont;
        }

        chinesefont = null;
        var bundle = BundleManager.Instance.GetBundle(FontBundlePath);
        if (!bundle.Exists())
        {
            BundleManager.Instance.LoadAsset(FontBundlePath, null);
            return GetDefaultFont();
        }

        var font = bundle.LoadAsset<FontAsset>(ChineseFontAsset);
        if (!font.Exists())
        {
            EngineLog.Warning("Util>> " + FontBundlePath + " has no font \"" + ChineseFontAsset + "\"; the default font is used");
            return GetDefaultFont();
        }

        chinesefont = font;
        return font;
    }

    /// <summary>The built-in default font (<see cref="DefaultFontResource"/>), or null when the built-in resources lack it.</summary>
    public static FontAsset? GetDefaultFont() => Resources.Load<FontAsset>(DefaultFontResource);
}
