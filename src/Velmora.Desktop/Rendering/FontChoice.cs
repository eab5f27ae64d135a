using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Which font file draws a language: the first of <see cref="Candidates"/> that opens and has a
/// glyph for every character of that language's term table. Fonts in content/fonts/ come first,
/// then the Noto Sans CJK faces of the Debian package fonts-noto-cjk (OFL). Opened files are kept
/// for the next language; a collection's face is cut out into <c>faces</c> once.
/// </summary>
public sealed class FontChoice : IDisposable
{
    public static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    private readonly IReadOnlyList<string> candidates;
    private readonly Dictionary<(string, string?), OpenTypeFont?> opened = new();
    private readonly HashSet<string> reported = new();

    private readonly BuildCache? faces;

    /// <param name="faces">Where faces cut out of collections are kept; null holds them in memory.</param>
    public FontChoice(IReadOnlyList<string> candidates, BuildCache? faces = null)
    {
        this.candidates = candidates;
        this.faces = faces;
    }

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

    /// <summary>The font for a kit language, or null (said once) when none has all its characters.</summary>
    public OpenTypeFont? For(string kitName)
    {
        var needed = Texts.Codepoints(kitName);
        string? lacking = null;
        foreach (var path in candidates)
        {
            var font = Open(path, FaceFor(kitName));
            if (font is null) continue;
            var missing = needed.Where(cp => !font.Has(cp)).Take(8).ToList();
            if (missing.Count == 0) return font;
            lacking ??= $"{path} lacks {string.Join(" ", missing.Select(c => $"U+{c:X4}"))}";
        }
        if (lacking is null)
            Report("none", $"No font file found (looked for {string.Join(", ", candidates)}); text is drawn with the built-in pixel font, in English.");
        else
            Report("lacking " + kitName, $"No font has every character of the {kitName} texts ({lacking}); showing English.");
        return null;
    }

    private OpenTypeFont? Open(string path, string face)
    {
        if (opened.TryGetValue((path, face), out var known)) return known;
        OpenTypeFont? font = null;
        if (File.Exists(path))
        {
            font = OpenTypeFont.Open(path, face, out var error, faces);
            if (error is not null) Report(path, $"Font {error}; trying the next one.");
        }
        opened[(path, face)] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in opened.Values) font?.Dispose();
        opened.Clear();
    }

    private void Report(string key, string message)
    {
        if (reported.Add(key)) Log.Warning(message);
    }
}
