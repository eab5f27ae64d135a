using Velmora.Platform.Stores;

namespace Velmora.Localization;

/// <summary>The languages the game speaks.</summary>
public enum GameLanguage
{
    English = 1,
    ChineseSimplified = 2,
    ChineseTraditional = 3,
    Japanese = 4,
    Portuguese = 5,
}

/// <summary>
/// From a system language name to the game's language and the name the texts kit knows it by.
/// The rows are tested in order; anything not listed plays in English.
/// </summary>
public static class Languages
{
    public readonly record struct Row(string SystemName, GameLanguage Language, string KitName);

    public const string EnglishKitName = "English";

    [Velmora.Platform.NotReset("a fixed table")]
    public static readonly IReadOnlyList<Row> Table =
    [
        new("Chinese", GameLanguage.ChineseSimplified, "Chinese"),
        new("ChineseSimplified", GameLanguage.ChineseSimplified, "Chinese"),
        new("ChineseTraditional", GameLanguage.ChineseTraditional, "ChineseTraditional"),
        new("Japanese", GameLanguage.Japanese, "Japanese"),
        new("Portuguese", GameLanguage.Portuguese, "Portuguese"),
    ];

    public static readonly Row Otherwise = new("", GameLanguage.English, EnglishKitName);

    /// <summary>The row for a system language name ("Korean", "ChineseTraditional", ...).</summary>
    public static Row FromSystemLanguage(string systemName)
    {
        foreach (var row in Table)
            if (row.SystemName == systemName) return row;
        return Otherwise;
    }

    public static string KitName(GameLanguage language) =>
        language == GameLanguage.English ? EnglishKitName : Table.First(r => r.Language == language).KitName;

    /// <summary>File name (without .json) of a kit language's term table in content/texts/.</summary>
    public static string TableCode(string kitName) => kitName switch
    {
        "Chinese" => "zh-Hans",
        "ChineseTraditional" => "zh-Hant",
        "Japanese" => "ja",
        "Portuguese" => "pt",
        _ => "en",
    };

    public static IEnumerable<string> KitNames => new[] { EnglishKitName }.Concat(Table.Select(r => r.KitName)).Distinct();

    /// <summary>
    /// A language named on the command line: a <see cref="GameLanguage"/> or kit name, a table
    /// code ("zh-Hant") or a locale ("ja", "pt_BR", "fr" — which, as on a device, plays in English).
    /// Null for a name that is none of these.
    /// </summary>
    public static GameLanguage? Parse(string name)
    {
        var n = name.Trim();
        if (n.Length == 0) return null;
        if (Enum.TryParse<GameLanguage>(n, ignoreCase: true, out var lang) && Enum.IsDefined(lang) && !char.IsDigit(n[0])) return lang;
        foreach (var kit in KitNames)
        {
            if (kit.Equals(n, StringComparison.OrdinalIgnoreCase)) return FromKitName(kit);
            if (TableCode(kit).Equals(n, StringComparison.OrdinalIgnoreCase)) return FromKitName(kit);
        }
        var system = SystemLanguage.FromLocale(n);
        return system == SystemLanguage.Unknown ? null : FromSystemLanguage(system).Language;
    }

    private static GameLanguage FromKitName(string kit) =>
        kit == EnglishKitName ? GameLanguage.English : Table.First(r => r.KitName == kit).Language;
}
