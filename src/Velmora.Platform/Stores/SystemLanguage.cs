/*
 * Works out the language name in two stages. Current picks one locale string, the UI culture's
 * name or else an environment variable, and hands it to FromLocale, which strips it to a language
 * code and looks that up in Names. Nothing is cached, so each read of Current sees the culture and
 * variables as they are then.
 */
using System.Globalization;

namespace Velmora.Platform.Stores;

/// <summary>
/// The device's language as an English language name ("English", "Japanese",
/// "ChineseSimplified", ...), or "Unknown". Taken from the UI culture, or from the locale
/// variables when the culture is the invariant one.
/// </summary>
public static class SystemLanguage
{
    public const string Unknown = "Unknown";

    /// <summary>
    /// Chinese has no entry because FromLocale settles it from the script or region. Codes may
    /// share a name, as nb, nn and no do, so a name does not lead back to one code.
    /// </summary>
    [NotReset("a fixed table")]
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian",
        ["bg"] = "Bulgarian", ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish",
        ["nl"] = "Dutch", ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese",
        ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German", ["el"] = "Greek",
        ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish",
        ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    public static string Current
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture.Name;
            if (!string.IsNullOrEmpty(culture))
            {
                return FromLocale(culture);
            }
            // The first non-empty variable decides, even if it maps to Unknown: with LC_ALL=C,
            // LANG is not consulted.
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(variable);
                if (!string.IsNullOrEmpty(value))
                {
                    return FromLocale(value);
                }
            }
            return Unknown;
        }
    }

    /// <summary>Maps a locale such as "pt_BR.UTF-8", "zh-Hant-TW" or "ja" to a language name.</summary>
    public static string FromLocale(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        // Drops the encoding or modifier first: "pt_BR.UTF-8" becomes "pt_BR", then "pt" and "BR".
        var cut = locale.IndexOfAny(['.', '@']);
        var parts = (cut >= 0 ? locale[..cut] : locale).Split('-', '_');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Upper-cased so that "Hant" and "hant" both match below.
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToHashSet();
            if (rest.Contains("HANT") || rest.Contains("TW") || rest.Contains("HK") || rest.Contains("MO"))
            {
                return "ChineseTraditional";
            }
            // "zh-CN" leaves "CN" in the set and gives ChineseSimplified; a bare "zh" leaves it
            // empty.
            return rest.Count > 0 ? "ChineseSimplified" : "Chinese";
        }
        return Names.TryGetValue(language, out var name) ? name : Unknown;
    }
}
