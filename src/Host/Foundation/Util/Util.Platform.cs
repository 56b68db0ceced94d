using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

public static partial class Util
{
    /// <summary>In the editor only: whether the platform queries answer as iOS (true) or as Android (false, the default).</summary>
    public static bool gIsIOS
    {
        get => IsIOSOfContext.Value;
        set => IsIOSOfContext.Value = value;
    }

    private static readonly ContextLocal<bool> IsIOSOfContext = new();

    /// <summary>Whether the application runs as a mobile platform (Android or iOS).</summary>
    public static bool IsMobile() => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Whether the application runs as the editor.</summary>
    public static bool IsEditor() => Application.Platform == RuntimePlatform.Editor;

    /// <summary>Whether the platform is Android; in the editor, whether <see cref="gIsIOS"/> is off.</summary>
    public static bool IsAndroid() => Application.Platform switch
    {
        RuntimePlatform.Android => true,
        RuntimePlatform.Editor => !gIsIOS,
        _ => false,
    };

    /// <summary>Whether the platform is iOS; in the editor, whether <see cref="gIsIOS"/> is on.</summary>
    public static bool IsIOS() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => true,
        RuntimePlatform.Editor => gIsIOS,
        _ => false,
    };

    /// <summary>Whether the system language is Chinese (script told or not).</summary>
    public static bool IsChinese() =>
        Application.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>Whether the system language is Spanish.</summary>
    public static bool IsSpanish() => Application.SystemLanguage == SystemLanguage.Spanish;

    /// <summary>Whether the system language is Russian.</summary>
    public static bool IsRussian() => Application.SystemLanguage == SystemLanguage.Russian;

    /// <summary>Whether the system language is Japanese.</summary>
    public static bool IsJanpanese() => Application.SystemLanguage == SystemLanguage.Japanese;

    /// <summary>Whether the system language is German.</summary>
    public static bool IsGerman() => Application.SystemLanguage == SystemLanguage.German;

    /// <summary>Whether the system language is Korean.</summary>
    public static bool IsKorean() => Application.SystemLanguage == SystemLanguage.Korean;
}
