/*
 * Tests the path from a language to the widths of its characters. FontChoice picks a font file for
 * a kit, OpenTypeFont opens one face of it, and TrueTypeFace measures text with that face, turning
 * to a fallback font or to '?' for characters it lacks. The cache tests build their own
 * collections with WriteCollection, because the files they damage or replace must not be the
 * shipped ones. Tests that need a system font are skipped where none is installed, and the test
 * that changes the static language state resets it at the end.
 */
using System.Buffers.Binary;
using Velmora.Desktop.Rendering;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Tests.Stores;

namespace Velmora.Desktop.Tests;

public class FontTests
{
    public static TheoryData<string> KitNames() => new(Languages.KitNames);

    /// <summary>
    /// Same order as FontChoice.Shipped(), because the term table test pairs the two lists by
    /// position.
    /// </summary>
    private static readonly string[] Faces = ["JP", "SC", "TC"];

    /// <summary>The font the game draws a language with from what it ships alone, as on a machine without fonts-noto-cjk.</summary>
    private static OpenTypeFont ShippedFont(string kit) =>
        new FontChoice(FontChoice.Shipped(), fallbacks: []).For(kit)
        ?? throw new Xunit.Sdk.XunitException($"No font in content/fonts/ draws {kit}; run tools/make-font-subsets.sh.");

    /// <summary>
    /// Gives the reason to skip a test, or null when at least one of the system font files exists.
    /// </summary>
    private static string? SystemFontMissing() =>
        FontChoice.SystemFonts.FirstOrDefault(File.Exists) is null
            ? $"no system font ({string.Join(", ", FontChoice.SystemFonts)}; Debian package fonts-noto-cjk) to fall back on"
            : null;

    /// <summary>Fails when a term table gains a character the shipped subsets lack: they are remade by tools/make-font-subsets.sh.</summary>
    [Fact]
    public void EveryShippedFaceDrawsEveryCharacterOfEveryTermTable()
    {
        var shipped = FontChoice.Shipped();
        // Names and order are settled first: Zip below pairs by position and stops at the shorter
        // list, so a missing file would otherwise go unnoticed.
        Assert.Equal(Faces.Select(f => $"NotoSansCJK{f.ToLowerInvariant()}-Bold.subset.otf"), shipped.Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(shipped[0])!, "OFL.txt")), "the fonts' licence must ship beside them");
        // Gathered over the whole run, so one failure lists the missing characters of every face
        // and table together.
        var lacking = new List<string>();
        foreach (var (path, face) in shipped.Zip(Faces))
        {
            using var font = OpenTypeFont.Open(path, null, out var error) ?? throw new Xunit.Sdk.XunitException(error);
            Assert.EndsWith(" " + face, font.FamilyName);
            foreach (var kit in Languages.KitNames)
            {
                // Each face is held to the tables of all languages, not just those of its own
                // region, so a Japanese character missing from the SC subset also fails.
                var missing = Texts.Codepoints(kit).Where(cp => !font.Has(cp)).ToList();
                if (missing.Count > 0)
                    lacking.Add($"{Path.GetFileName(path)} lacks {string.Join(" ", missing.Select(cp => $"U+{cp:X4} {char.ConvertFromUtf32(cp)}"))} of the {kit} table");
            }
        }
        Assert.True(lacking.Count == 0, string.Join("\n", lacking) + "\nRun tools/make-font-subsets.sh to remake the subsets.");
    }

    [Theory]
    [InlineData("English", "JP")]
    [InlineData("Portuguese", "JP")]
    [InlineData("Chinese", "SC")]
    [InlineData("ChineseTraditional", "TC")]
    [InlineData("Japanese", "JP")]
    public void EachLanguageIsDrawnWithItsRegionalShippedFaceBeforeAnySystemFont(string kit, string face)
    {
        Assert.Contains(kit, Languages.KitNames);
        // Built from the full candidate list, so on a machine with system fonts the path check
        // below proves that the shipped file comes first.
        using var choice = new FontChoice(FontChoice.Candidates());
        var font = choice.For(kit);
        Assert.NotNull(font);
        Assert.Contains(font.Path, FontChoice.Shipped());
        Assert.EndsWith(" " + face, font.FamilyName);
    }

    [Fact]
    public void TheFontReadsWhichCharactersItHasAndHowWideThey()
    {
        var font = ShippedFont("Japanese");
        Assert.True(font.Has('A') && font.Has('ã') && font.Has('中') && font.Has('の') && font.Has('—'));
        Assert.False(font.Has(0xE000)); // private use
        Assert.False(font.Has(0x10FFFD));
        Assert.True(font.Advance('i') < font.Advance('W'));
        // An ideograph is as wide as the em square, which ties the advance to the font's own
        // units.
        Assert.Equal(font.UnitsPerEm, font.Advance('中'));
        var face = new TrueTypeFace(font);
        Assert.Equal(face.Advance("?", 0, 30), face.Advance("\uE000", 0, 30)); // what is drawn for a missing one
        Assert.Equal(face.Advance("?", 0, 30), face.Advance("\uD840\uDC0B", 0, 30)); // a Plane 2 ideograph, outside the subset: one '?'
        // Index 1 is the low half of the surrogate pair. The whole width was given at index 0, so
        // adding up the advances of a string counts the pair once.
        Assert.Equal(0, face.Advance("\uD840\uDC0B", 1, 30));
        Assert.Equal(0, face.Advance("\r", 0, 30));
    }

    /// <summary>Another player's name may hold anything: what the shipped subset lacks comes from the system's full face, opened only then.</summary>
    [SkippableFact]
    public void ACharacterOutsideTheSubsetIsDrawnFromTheSystemFontOpenedOnlyWhenNeeded()
    {
        var missing = SystemFontMissing();
        Skip.If(missing is not null, missing);
        using var choice = new FontChoice(FontChoice.Candidates());
        var subset = choice.For("Japanese")!;
        var opened = 0;
        // The fallback is passed as a function and counted, which shows both when it is first
        // called and how often.
        var face = new TrueTypeFace(subset, () => { opened++; return choice.Fallback("Japanese", subset); });
        // Measures each character of the Japanese table. One that the subset lacked would call the
        // fallback and raise the count above 0.
        foreach (var text in Texts.Table("Japanese").Values)
            for (var i = 0; i < text.Length; i++) face.Advance(text, i, 30);
        Assert.Equal(0, opened);

        const string hangul = "한", plane2 = "\uD840\uDC0B";
        Assert.False(subset.Has(hangul[0]));
        // The system font opened by itself serves as the reference for the widths the combined
        // face should report.
        using var full = OpenTypeFont.Open(FontChoice.SystemFonts.First(File.Exists), "JP", out _)!;
        var alone = new TrueTypeFace(full);
        Assert.Equal(alone.Advance(hangul, 0, 30), face.Advance(hangul, 0, 30));
        // Without this, the match above would also hold if '?' happened to be as wide as the
        // Hangul character.
        Assert.NotEqual(face.Advance("?", 0, 30), face.Advance(hangul, 0, 30));
        // The two halves of the pair add up to one ideograph's width, so neither half is drawn as
        // a character of its own.
        Assert.Equal(face.Advance("中", 0, 30), face.Advance(plane2, 0, 30) + face.Advance(plane2, 1, 30));
        Assert.True(face.Has(hangul[0]) && face.Has(0x2000B));
        Assert.Equal(face.Advance("?", 0, 30), face.Advance("\uE000", 0, 30)); // in neither: '?'
        // Three characters outside the subset were measured by now, one of them in neither font,
        // yet the fallback was fetched once: the face keeps it.
        Assert.Equal(1, opened);
        Assert.EndsWith(" JP", choice.Fallback("Japanese", subset)!.FamilyName);
        Assert.Null(choice.Fallback("Japanese", full)); // a full system face needs none
    }

    /// <summary>
    /// An unset variable gives the default paths and an empty one gives no fonts at all. Otherwise
    /// the value is split at colons, with spaces trimmed and empty parts dropped: "/a.ttc: /b.otf:"
    /// yields two paths, not three.
    /// </summary>
    [Theory]
    [InlineData(null, "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc|/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")]
    [InlineData("", "")]
    [InlineData("/a.ttc: /b.otf:", "/a.ttc|/b.otf")]
    public void TheSystemFontsCanBeNamedOrHidden(string? variable, string expected) =>
        Assert.Equal(expected, string.Join("|", FontChoice.SystemFontsFrom(variable)));

    [Fact]
    public void ABrokenFontFileIsOneLogLineAndTheNextFileServes()
    {
        using var folder = new TempFolder();
        var broken = folder.File("broken.ttf");
        File.WriteAllBytes(broken, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3]);
        using var log = new LogCapture();
        // The absent file comes first and the broken one second, so both must be passed over
        // before a shipped font serves. Two languages are asked for, yet one line is logged: the
        // absent file adds none, and the broken one is not reported again.
        var choice = new FontChoice([folder.File("missing.ttf"), broken, .. FontChoice.Shipped()], fallbacks: []);
        Assert.NotNull(choice.For("Japanese"));
        Assert.NotNull(choice.For("Portuguese"));
        Assert.Single(log.Lines);
        Assert.Contains("broken.ttf", log.Lines[0].Text);
    }

    public static TheoryData<string> Damages() => new() { "a byte changed", "cut short", "bytes after the end", "empty" };

    /// <summary>The face the rasteriser is given must be the collection's, never a damaged copy it would read out of bounds.</summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFaceInTheCacheIsCutOutAgainWithALogLine(string damage)
    {
        using var folder = new TempFolder();
        var cache = new BuildCache(folder.Path, ".face", "build");
        var source = folder.File("fonts.ttc");
        // A collection is needed here, since what the cache stores is a single face cut out of
        // one.
        WriteCollection(source, FontChoice.Shipped());
        byte[] fresh;
        // The first opening fills the cache. The bytes are copied out because the font is disposed
        // at the end of this statement.
        using (var font = OpenTypeFont.Open(source, "JP", out _, cache)!) fresh = font.Data.ToArray();
        var file = Assert.Single(Directory.GetFiles(folder.Path, "*.face"));
        var bytes = File.ReadAllBytes(file);
        // The cached file is the bare face with nothing added, so it can be compared with the
        // font's data byte for byte.
        Assert.Equal(fresh, bytes);
        // The changed byte has one bit flipped in the middle of the file and leaves the length as
        // it was, so comparing sizes alone would miss it. The other cases alter the length, down
        // to zero.
        File.WriteAllBytes(file, damage switch
        {
            "a byte changed" => [.. bytes[..(bytes.Length / 2)], (byte)(bytes[bytes.Length / 2] ^ 0x40), .. bytes[(bytes.Length / 2 + 1)..]],
            "cut short" => bytes[..(bytes.Length - 100)],
            "bytes after the end" => [.. bytes, 1, 2, 3, 4],
            _ => [],
        });
        using var log = new LogCapture();
        using (var font = OpenTypeFont.Open(source, "JP", out var error, cache))
        {
            Assert.Null(error);
            Assert.EndsWith(" JP", font!.FamilyName);
            Assert.Equal(fresh, font.Data.ToArray());
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(file) && l.Text.Contains("making it again"));
        // The repaired face is also written back, so the next start finds a good file.
        Assert.Equal(fresh, File.ReadAllBytes(file));
    }

    [Fact]
    public void AChangedCollectionIsCutOutAfreshAndABrokenOneLeavesNothingInTheCache()
    {
        using var folder = new TempFolder();
        var cache = new BuildCache(folder.File("faces"), ".face", "build");
        // The same path is written twice, so the cache has to notice new content behind an
        // unchanged name.
        var copy = folder.File("fonts.ttc");
        var shipped = FontChoice.Shipped();
        WriteCollection(copy, [shipped[0], shipped[1]]);
        using (var font = OpenTypeFont.Open(copy, "SC", out _, cache)!) Assert.EndsWith(" SC", font.FamilyName);
        // No SC face in it any more: its first face, not the one cut out before.
        WriteCollection(copy, [shipped[2]]);
        // Opened once through the cache and once without it. A stale entry would still end in SC,
        // and the direct opening shows which bytes are right.
        using (var font = OpenTypeFont.Open(copy, "SC", out _, cache)!)
        using (var direct = OpenTypeFont.Open(copy, "SC", out _)!)
        {
            Assert.EndsWith(" TC", font.FamilyName);
            Assert.Equal(direct.Data.ToArray(), font.Data.ToArray());
        }

        var broken = folder.File("broken.ttc");
        File.WriteAllBytes(broken, [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, 0, 1, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0]);
        Assert.Null(OpenTypeFont.Open(broken, "SC", out var error, cache));
        Assert.Contains("broken.ttc", error);
        Assert.Empty(Directory.GetFiles(folder.File("faces"), "*broken*"));
    }

    [Fact]
    public void WithNoFontFileTheGameSaysSoOnceAndDrawsEnglishWithThePixelFont()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var choice = new FontChoice([folder.File("missing.ttf")]);
        try
        {
            // SetLanguage asks this whether a language can be drawn. With no font the answer for
            // Japanese is no, and the language ends up as English.
            Texts.CanShow = kit => choice.For(kit) is not null;
            Texts.SetLanguage("Japanese");
            Assert.Equal("English", Texts.CurrentLanguage);
            Assert.Null(choice.For("English"));
            // Japanese and English have both been asked for by now, and still there is a single
            // warning for the two failures.
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("missing.ttf", line.Text);
            Assert.Contains("pixel font, in English", line.Text);
        }
        finally
        {
            // CanShow and the current language are static and would carry over into other tests,
            // also when an assertion above fails.
            GameStatics.Reset();
        }
    }

    /// <summary>A font collection of standalone faces, each whole, its table offsets moved to where it lands in the file.</summary>
    private static void WriteCollection(string path, IReadOnlyList<string> faces)
    {
        var parts = faces.Select(File.ReadAllBytes).ToList();
        // The first face starts after the 12-byte header and one 4-byte offset per face, rounded
        // up to a multiple of 4. Three faces give 12 + 12 = 24.
        var at = (12 + 4 * parts.Count + 3) & ~3;
        var starts = new List<int>();
        foreach (var part in parts)
        {
            starts.Add(at);
            // Each face is padded to a multiple of 4 bytes, so one of 1001 bytes takes up 1004.
            // The padding stays zero from the new array.
            at += (part.Length + 3) & ~3;
        }
        var file = new byte[at];
        "ttcf"u8.CopyTo(file);
        // The header of a font collection: its tag, then version 1.0, the number of faces and the
        // start of each face, all big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)parts.Count);
        for (var i = 0; i < parts.Count; i++)
        {
            var start = starts[i];
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * i), (uint)start);
            parts[i].CopyTo(file, start);
            // A face's own header holds its table count at byte 4. The 16-byte table records
            // follow from byte 12, each with its offset at byte 8.
            var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(start + 4));
            for (var t = 0; t < tables; t++)
            {
                var offset = file.AsSpan(start + 12 + 16 * t + 8, 4);
                // A standalone face counts its offsets from its own start, a collection from the
                // start of the file. For a face placed at 24, a table at 300 moves to 324. Left as
                // they were, the offsets of each face would point to the wrong bytes.
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)start);
            }
        }
        File.WriteAllBytes(path, file);
    }

    /// <summary>
    /// A line box of 33 takes the step 36, so the glyphs are drawn at 33/36, about 0.92 of their
    /// raster size. At 900 the largest step, 256, is used.
    /// </summary>
    [Theory]
    [InlineData(9.1f, 10)]
    [InlineData(31.2f, 32)]
    [InlineData(33f, 36)]
    [InlineData(120f, 120)]
    [InlineData(161f, 176)]
    [InlineData(900f, 256)]
    public void GlyphsAreRasterisedAtTheNextStepUpNeverBlurredUpFromASmallerOne(float lineBox, int step)
    {
        Assert.Equal(step, TrueTypeFace.Step(lineBox));
        // Up to 256 the raster is never smaller than the drawn size and never much larger. Beyond
        // that the ratio exceeds 1, so the check is left out.
        if (lineBox <= 256) Assert.InRange(lineBox / step, 0.85f, 1f);
    }
}
