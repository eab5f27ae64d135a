using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Which font file draws a language: the first of <see cref="Candidates"/> that opens, has a
/// glyph for every character of that language's term table and is the language's regional face
/// (else the first that has every character). Fonts in content/fonts/ come first (the game ships
/// subsets of Noto Sans CJK there, OFL), then the full faces of the Debian package fonts-noto-cjk,
/// which also draw what a subset lacks (<see cref="Fallback"/>). Opened files are kept for the
/// next language; a collection's face is cut out into <c>faces</c> once.
/// </summary>
public sealed class FontChoice : IDisposable
{
    /// <summary>Names the system's font files instead (split by ':'; empty for none), so a machine without them can be tried on one that has them.</summary>
    public const string SystemFontsVariable = "VELMORA_SYSTEM_FONTS";

    private static readonly string[] DebianFonts =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    public static IReadOnlyList<string> SystemFonts => SystemFontsFrom(Environment.GetEnvironmentVariable(SystemFontsVariable));

    public static IReadOnlyList<string> SystemFontsFrom(string? variable) =>
        variable is null ? DebianFonts : variable.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The font files the game ships in the packaged data's fonts/ folder, in name order.</summary>
    public static IReadOnlyList<string> Shipped()
    {
        var shipped = Path.Combine(AppPaths.PackagedDataPath, "fonts");
        return Directory.Exists(shipped) ? Directory.GetFiles(shipped).Where(IsFontFile).Order(StringComparer.Ordinal).ToList() : [];
    }

    private readonly IReadOnlyList<string> candidates;
    private readonly IReadOnlyList<string> fallbacks;
    private readonly Dictionary<(string, string?), OpenTypeFont?> opened = new();
    private readonly HashSet<string> reported = new();

    private readonly BuildCache? faces;

    /// <param name="faces">Where faces cut out of collections are kept; null holds them in memory.</param>
    /// <param name="fallbacks">The full fonts for what a chosen one lacks; null for the system's.</param>
    public FontChoice(IReadOnlyList<string> candidates, BuildCache? faces = null, IReadOnlyList<string>? fallbacks = null)
    {
        this.candidates = candidates;
        this.faces = faces;
        this.fallbacks = fallbacks ?? SystemFonts;
    }

    /// <summary>Font files in the packaged data's fonts/ folder, then the system's.</summary>
    public static IReadOnlyList<string> Candidates() => [.. Shipped(), .. SystemFonts];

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
        var face = FaceFor(kitName);
        string? lacking = null;
        // The shipped faces all hold every table's characters; only the regional one has the forms
        // its readers expect, so the others are checked only when no regional face will do.
        var others = new List<OpenTypeFont>();
        foreach (var path in candidates)
        {
            var font = Open(path, face);
            if (font is null) continue;
            if (!font.FamilyName.EndsWith(" " + face, StringComparison.Ordinal)) others.Add(font);
            else if (HasAll(font)) return font;
        }
        foreach (var font in others)
            if (HasAll(font)) return font;

        bool HasAll(OpenTypeFont font)
        {
            var missing = needed.Where(cp => !font.Has(cp)).Take(8).ToList();
            if (missing.Count > 0) lacking ??= $"{font.Path} lacks {string.Join(" ", missing.Select(c => $"U+{c:X4}"))}";
            return missing.Count == 0;
        }

        if (lacking is null)
            Report("none", $"No font file found (looked for {string.Join(", ", candidates)}); text is drawn with the built-in pixel font, in English.");
        else
            Report("lacking " + kitName, $"No font has every character of the {kitName} texts ({lacking}); showing English.");
        return null;
    }

    /// <summary>
    /// The full system face that draws what <paramref name="chosen"/> lacks (another player's name),
    /// the language's regional one; null when the system has none. Opened only when first asked.
    /// </summary>
    public OpenTypeFont? Fallback(string kitName, OpenTypeFont chosen)
    {
        if (fallbacks.Contains(chosen.Path)) return null; // already a full face
        foreach (var path in fallbacks)
            if (Open(path, FaceFor(kitName)) is { } font) return font;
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
