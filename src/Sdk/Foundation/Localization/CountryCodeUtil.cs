/*
 * Maps language codes to country codes through a small exception table, and country codes back to
 * languages by searching an ordered locale list. Both directions normalise letter case first and
 * accept null. An unlisted language code comes back lower-cased as its own country code, while an
 * unknown country yields MutilLanguage.langDefault.
 */
namespace TunnelRun.Sdk;

/// <summary>Conversions between language codes and country codes.</summary>
public static class CountryCodeUtil
{
    /// <summary>
    /// Keys must be lower case, since lookups are ordinal and the input is lower-cased first. Only
    /// languages whose code differs from the wanted country code need an entry.
    /// </summary>
    static readonly Dictionary<string, string> s_langToCountry = new(StringComparer.Ordinal)
    {
        ["sq"] = "al", ["vi"] = "vn", ["ar"] = "ae", ["hy"] = "am", ["ca"] = "ad",
        ["ps"] = "af", ["fa"] = "af", ["zh-hans"] = "cn",
    };

    /// <summary>Language-country locale codes; the first whose text contains the country code wins.</summary>
    static readonly string[] s_locales =
    {
        "af-ZA", "am-ET", "ar-AE", "ar-BH", "ar-DZ", "ar-EG", "ar-IQ", "ar-JO", "ar-KW", "ar-LB",
        "ar-LY", "ar-MA", "ar-OM", "ar-QA", "ar-SA", "ar-SY", "ar-TN", "ar-YE", "az-AZ", "be-BY",
        "bg-BG", "bn-BD", "bn-IN", "bs-BA", "ca-ES", "cs-CZ", "cy-GB", "da-DK", "de-AT", "de-CH",
        "de-DE", "de-LI", "de-LU", "el-CY", "el-GR", "en-AU", "en-BZ", "en-CA", "en-GB", "en-IE",
        "en-IN", "en-JM", "en-MY", "en-NZ", "en-PH", "en-SG", "en-TT", "en-US", "en-ZA", "en-ZW",
        "es-AR", "es-BO", "es-CL", "es-CO", "es-CR", "es-DO", "es-EC", "es-ES", "es-GT", "es-HN",
        "es-MX", "es-NI", "es-PA", "es-PE", "es-PR", "es-PY", "es-SV", "es-US", "es-UY", "es-VE",
        "et-EE", "eu-ES", "fa-IR", "fi-FI", "fil-PH", "fo-FO", "fr-BE", "fr-CA", "fr-CH", "fr-FR",
        "fr-LU", "fr-MC", "fr-SN", "ga-IE", "gl-ES", "gu-IN", "he-IL", "hi-IN", "hr-BA", "hr-HR",
        "hu-HU", "hy-AM", "id-ID", "is-IS", "it-CH", "it-IT", "ja-JP", "ka-GE", "kk-KZ", "km-KH",
        "kn-IN", "ko-KR", "ky-KG", "lo-LA", "lt-LT", "lv-LV", "mk-MK", "ml-IN", "mn-MN", "mr-IN",
        "ms-BN", "ms-MY", "mt-MT", "my-MM", "nb-NO", "ne-NP", "nl-BE", "nl-NL", "nn-NO", "pa-IN",
        "pl-PL", "ps-AF", "pt-AO", "pt-BR", "pt-MZ", "pt-PT", "ro-MD", "ro-RO", "ru-KZ", "ru-RU",
        "ru-UA", "si-LK", "sk-SK", "sl-SI", "so-SO", "sq-AL", "sr-ME", "sr-RS", "sv-FI", "sv-SE",
        "sw-KE", "sw-TZ", "ta-IN", "ta-LK", "te-IN", "tg-TJ", "th-TH", "tk-TM", "tr-CY", "tr-TR",
        "uk-UA", "ur-PK", "uz-UZ", "vi-VN", "zh-CN", "zh-HK", "zh-MO", "zh-SG", "zh-TW", "zu-ZA",
    };

    public static IReadOnlyList<string> Locales => s_locales;

    public static string convertToCountryCode(string? code)
    {
        // "VI" becomes "vn" through the table; "FR" has no entry and returns "fr"; null returns an
        // empty string.
        var c = (code ?? "").ToLowerInvariant();
        return s_langToCountry.TryGetValue(c, out var country) ? country : c;
    }

    public static string getLanguageCodeFromCountryCode(string? countryCode)
    {
        // Upper case confines a letter code to the country half of a locale, because the language
        // half is lower case: "ca" becomes "CA", which skips "ca-ES" and matches "en-CA".
        var cc = (countryCode ?? "").ToUpperInvariant();
        string re = MutilLanguage.langDefault;
        // List order decides for countries with several languages: "BE" finds "fr-BE" before
        // "nl-BE" and gives "fr", so reordering the list changes results. The length check matters
        // because every string contains the empty string, and an empty code would otherwise match
        // "af-ZA" and give "af".
        if (cc.Length > 0)
            foreach (var locale in s_locales)
                if (locale.Contains(cc, StringComparison.Ordinal)) { re = locale.Substring(0, locale.IndexOf('-')); break; }
        SdkLog.Log("getLanguageCodeFromCountryCode countryCode=" + countryCode + ", re=" + re);
        return re;
    }
}
