using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Which font file draws a language: the first of <see cref="Candidates"/> that opens and has a
/// glyph for every character of that language's term table. Fonts in content/fonts/ come first,
/// then the Noto Sans CJK faces of the Debian package fonts-noto-cjk (OFL), then Droid Sans
/// Fallback (fonts-droid-fallback, Apache 2.0). Opened files are kept for the next language.
/// </summary>
public sealed class FontChoice
{
    public static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private readonly IReadOnlyList<string> candidates;
    private readonly Dictionary<(string, string?), OpenTypeFont?> opened = new();
    private readonly HashSet<string> reported = new();

    public FontChoice(IReadOnlyList<string> candidates) => this.candidates = candidates;

    /// <summary>Font files in the packaged data's fonts/ folder, then the system's.</summary>
    public static IReadOnlyList<string> Candidates()
    {
        var shipped = Path.Combine(AppPaths.PackagedDataPath, "fonts");
        var list = new List<string>();
        if (Directory.Exists(shipped))
            list.AddRange(Directory.GetFiles(shipped).Where(IsFontFile).Order(StringComparer.Ordinal));
        list.AddRange(SystemFonts);
        return list;
    }

    private static bool IsFontFile(string f) =>
        f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
        f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    /// <summary>The face of a collection that has a language's regional forms.</summary>
    public static string FaceFor(string kitName) => kitName switch
    {
        "Chinese" => "SC",
        "ChineseTraditional" => "TC",
        _ => "JP",
    };

    /// <summary>The font for a kit language, or null (logged once) when none has all its characters.</summary>
    public OpenTypeFont? For(string kitName)
    {
        var needed = Texts.Codepoints(kitName);
        foreach (var path in candidates)
        {
            var font = Open(path, FaceFor(kitName));
            if (font is null) continue;
            var lacking = needed.Where(cp => !font.Has(cp)).Take(8).ToList();
            if (lacking.Count == 0) return font;
            Report(path + kitName, $"Font {path} lacks {string.Join(" ", lacking.Select(c => $"U+{c:X4}"))} of the {kitName} texts; trying the next one.");
        }
        Report("none" + kitName, $"No font file can show the {kitName} texts (looked for {string.Join(", ", candidates)}).");
        return null;
    }

    private OpenTypeFont? Open(string path, string face)
    {
        if (opened.TryGetValue((path, face), out var known)) return known;
        OpenTypeFont? font = null;
        if (File.Exists(path))
        {
            font = OpenTypeFont.Open(path, face, out var error);
            if (error is not null) Report(path, $"Font {error}; trying the next one.");
        }
        opened[(path, face)] = font;
        return font;
    }

    private void Report(string key, string message)
    {
        if (reported.Add(key)) Log.Warning(message);
    }
}
