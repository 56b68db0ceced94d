using System.Globalization;

namespace Playhouse.Engine.Platform;

/// <summary>
/// Tells the user's language from the POSIX locale variables (LC_ALL, then LC_MESSAGES, then LANG, the
/// order the C library itself uses) and, when none of them says anything, from the installed UI culture.
/// </summary>
internal static class LanguageDetector
{
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.Ordinal)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>Detects the language of this process's environment.</summary>
    public static SystemLanguage Detect() => Detect(Environment.GetEnvironmentVariable, CultureInfo.InstalledUICulture);

    /// <summary>Detects the language from the given variables, falling back to <paramref name="culture"/>.</summary>
    public static SystemLanguage Detect(Func<string, string?> getVariable, CultureInfo culture)
    {
        foreach (var variable in LocaleVariables)
        {
            var value = getVariable(variable);
            if (!string.IsNullOrWhiteSpace(value))
            {
                // The first variable that is set decides, as in the C library, unless it is the
                // neutral "C"/"POSIX" locale, which says nothing about the user's language.
                return FromLocaleName(value) ?? FromLocaleName(culture.Name) ?? SystemLanguage.Unknown;
            }
        }

        return FromLocaleName(culture.Name) ?? SystemLanguage.Unknown;
    }

    /// <summary>
    /// Reads a POSIX locale ("zh_CN.UTF-8", "de_DE@euro") or a culture tag ("zh-Hant-TW", "ja").
    /// Null for the neutral locales and for empty text; <see cref="SystemLanguage.Unknown"/> for a language not listed.
    /// </summary>
    public static SystemLanguage? FromLocaleName(string name)
    {
        var text = name.Trim();
        var cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            text = text[..cut];
        }

        if (text.Length == 0 || text is "C" or "POSIX")
        {
            return null;
        }

        var parts = text.ToLowerInvariant().Split('_', '-');
        if (parts[0] == "zh")
        {
            return ChineseVariant(parts.AsSpan(1));
        }

        return ByCode.TryGetValue(parts[0], out var language) ? language : SystemLanguage.Unknown;
    }

    private static SystemLanguage ChineseVariant(ReadOnlySpan<string> subtags)
    {
        foreach (var subtag in subtags)
        {
            switch (subtag)
            {
                case "hans" or "cn" or "sg" or "my":
                    return SystemLanguage.ChineseSimplified;
                case "hant" or "tw" or "hk" or "mo":
                    return SystemLanguage.ChineseTraditional;
            }
        }

        return SystemLanguage.Chinese;
    }
}
