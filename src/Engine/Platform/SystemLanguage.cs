namespace Playhouse.Engine.Platform;

/// <summary>The language the device's user has chosen, as far as the system tells.</summary>
public enum SystemLanguage
{
    /// <summary>Afrikaans (af).</summary>
    Afrikaans,

    /// <summary>Arabic (ar).</summary>
    Arabic,

    /// <summary>Basque (eu).</summary>
    Basque,

    /// <summary>Belarusian (be).</summary>
    Belarusian,

    /// <summary>Bulgarian (bg).</summary>
    Bulgarian,

    /// <summary>Catalan (ca).</summary>
    Catalan,

    /// <summary>Chinese, script not told (zh without a script or region that tells which).</summary>
    Chinese,

    /// <summary>Czech (cs).</summary>
    Czech,

    /// <summary>Danish (da).</summary>
    Danish,

    /// <summary>Dutch (nl).</summary>
    Dutch,

    /// <summary>English (en).</summary>
    English,

    /// <summary>Estonian (et).</summary>
    Estonian,

    /// <summary>Faroese (fo).</summary>
    Faroese,

    /// <summary>Finnish (fi).</summary>
    Finnish,

    /// <summary>French (fr).</summary>
    French,

    /// <summary>German (de).</summary>
    German,

    /// <summary>Greek (el).</summary>
    Greek,

    /// <summary>Hebrew (he).</summary>
    Hebrew,

    /// <summary>Hungarian (hu).</summary>
    Hungarian,

    /// <summary>Icelandic (is).</summary>
    Icelandic,

    /// <summary>Indonesian (id).</summary>
    Indonesian,

    /// <summary>Italian (it).</summary>
    Italian,

    /// <summary>Japanese (ja).</summary>
    Japanese,

    /// <summary>Korean (ko).</summary>
    Korean,

    /// <summary>Latvian (lv).</summary>
    Latvian,

    /// <summary>Lithuanian (lt).</summary>
    Lithuanian,

    /// <summary>Norwegian (nb, nn, no).</summary>
    Norwegian,

    /// <summary>Polish (pl).</summary>
    Polish,

    /// <summary>Portuguese (pt).</summary>
    Portuguese,

    /// <summary>Romanian (ro).</summary>
    Romanian,

    /// <summary>Russian (ru).</summary>
    Russian,

    /// <summary>Serbo-Croatian: Serbian, Croatian or Bosnian (sh, sr, hr, bs).</summary>
    SerboCroatian,

    /// <summary>Slovak (sk).</summary>
    Slovak,

    /// <summary>Slovenian (sl).</summary>
    Slovenian,

    /// <summary>Spanish (es).</summary>
    Spanish,

    /// <summary>Swedish (sv).</summary>
    Swedish,

    /// <summary>Thai (th).</summary>
    Thai,

    /// <summary>Turkish (tr).</summary>
    Turkish,

    /// <summary>Ukrainian (uk).</summary>
    Ukrainian,

    /// <summary>Vietnamese (vi).</summary>
    Vietnamese,

    /// <summary>Chinese in simplified script (zh-Hans, zh_CN, zh_SG).</summary>
    ChineseSimplified,

    /// <summary>Chinese in traditional script (zh-Hant, zh_TW, zh_HK, zh_MO).</summary>
    ChineseTraditional,

    /// <summary>Hindi (hi).</summary>
    Hindi,

    /// <summary>Not told, or a language not listed here.</summary>
    Unknown,
}
