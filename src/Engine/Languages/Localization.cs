using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Languages;

/// <summary>
/// The texts shown to the player, in their language: the facade over the current context's <see cref="Localizer"/>.
/// Tables arrive with content bundles (assets "strings/&lt;tag&gt;.json"); game code and the <c>Text</c>
/// component's <c>textKey</c> look keys up here.
/// </summary>
public static class Localization
{
    private static readonly ContextLocal<Localizer> LocalizerOfContext = new(static () => new Localizer());

    /// <summary>Raised when the language changes or tables come or go.</summary>
    public static event Action? Changed
    {
        add => Current.Changed += value;
        remove => Current.Changed -= value;
    }

    /// <summary>The current context's localizer.</summary>
    public static Localizer Current => LocalizerOfContext.Value;

    /// <summary>The language tag texts are shown in: from <see cref="Application.SystemLanguage"/> until set.</summary>
    public static string Language
    {
        get => Current.Language;
        set => Current.Language = value;
    }

    /// <summary>The text of <paramref name="key"/>: current language, then "en", then the key itself.</summary>
    public static string Get(string key) => Current.Get(key);

    /// <summary>The text of <paramref name="key"/> if a table has it (current language, then "en").</summary>
    public static bool TryGet(string key, out string text) => Current.TryGet(key, out text);

    /// <summary>The text of <paramref name="key"/> with <paramref name="args"/> put in its placeholders ({0}, {1}), culture-invariant.</summary>
    public static string Format(string key, params object?[] args) => Current.Format(key, args);

    /// <summary>
    /// The tag of the tables shown for a system language: Simplified Chinese for every Chinese (no Traditional
    /// tables ship yet), English for everything else.
    /// </summary>
    public static string TagFor(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "zh-Hans",
        _ => Localizer.DefaultLanguage,
    };
}
