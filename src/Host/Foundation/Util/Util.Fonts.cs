using Playhouse.Engine.Assets;

public static partial class Util
{
    /// <summary>The built-in resource of the default font: the app's own sans-serif face, with the Chinese glyphs the host shows.</summary>
    public const string DefaultFontResource = "Fonts/PlayhouseSans-Regular";

    /// <summary>The font taken from the font bundle, cached by <c>GetChineseFont</c>.</summary>
    public static FontAsset? chinesefont;

    /// <summary>The built-in default font (<see cref="DefaultFontResource"/>), or null when the built-in resources lack it.</summary>
    public static FontAsset? GetDefaultFont() => Resources.Load<FontAsset>(DefaultFontResource);
}
