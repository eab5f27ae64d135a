/*
 * Checks the path from font files to drawn text: FontChoice picks a font for a language,
 * OpenTypeFont reads its characters and widths, BuildCache keeps faces cut out of a collection,
 * and TrueTypeFace measures text. Most tests use the real fonts in FontChoice.SystemFonts, so they
 * fail on a machine without them. Damaged files and caches live in temporary folders, and
 * LogCapture shows how often a problem was reported.
 */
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
    /// Throws rather than returning null, so a machine without the fonts reports which package to
    /// install instead of a null reference.
    /// </summary>
    private static OpenTypeFont SystemFont(string kit) =>
        new FontChoice(FontChoice.SystemFonts).For(kit)
        ?? throw new Xunit.Sdk.XunitException($"No system font draws {kit}; install the Debian package fonts-noto-cjk.");

    [Theory]
    [MemberData(nameof(KitNames))]
    public void TheFontChosenForALanguageHasEveryCharacterOfItsTable(string kit)
    {
        var font = SystemFont(kit);
        // Gathers every missing character before failing, so one run shows the whole gap in the
        // font.
        var lacking = Texts.Codepoints(kit).Where(cp => !font.Has(cp)).Select(cp => $"U+{cp:X4}").ToList();
        Assert.True(lacking.Count == 0, $"{font.Path} lacks {string.Join(" ", lacking)}");
    }

    [Theory]
    [InlineData("Chinese", "SC")]
    [InlineData("ChineseTraditional", "TC")]
    [InlineData("Japanese", "JP")]
    public void EachChineseAndJapaneseTableIsDrawnWithItsOwnRegionalFace(string kit, string face) =>
        Assert.EndsWith(" " + face, SystemFont(kit).FamilyName);

    [Fact]
    public void TheFontReadsWhichCharactersItHasAndHowWideThey()
    {
        var font = SystemFont("Japanese");
        Assert.True(font.Has('A') && font.Has('ã') && font.Has('中') && font.Has('の') && font.Has(0x20000 + 0x0B)); // a Plane 2 ideograph
        Assert.False(font.Has(0xE000)); // private use
        Assert.False(font.Has(0x10FFFD));
        Assert.True(font.Advance('i') < font.Advance('W'));
        // An ideograph fills the full em square, which makes its advance a known value to test
        // against.
        Assert.Equal(font.UnitsPerEm, font.Advance('中'));
        var face = new TrueTypeFace(font);
        // U+E000 is the private use character shown above to be missing, so it must take the width
        // of the question mark drawn in its place.
        Assert.Equal(face.Advance("?", 0, 30), face.Advance("\uE000", 0, 30)); // what is drawn for a missing one
        Assert.Equal(0, face.Advance("\r", 0, 30));
        // U+2000B takes two chars in a string, a surrogate pair. Advance is asked per char index,
        // so the two halves together must come to one ideograph's width, not two.
        Assert.Equal(face.Advance("中", 0, 30), face.Advance("\uD840\uDC0B", 0, 30) + face.Advance("\uD840\uDC0B", 1, 30));
    }

    [Fact]
    public void ABrokenFontFileIsOneLogLineAndTheNextFileServes()
    {
        using var folder = new TempFolder();
        var broken = folder.File("broken.ttf");
        File.WriteAllBytes(broken, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3]);
        using var log = new LogCapture();
        // The order matters: the missing and the broken file come before the working ones, so the
        // choice has to get past both.
        var choice = new FontChoice([folder.File("missing.ttf"), broken, .. FontChoice.SystemFonts]);
        Assert.NotNull(choice.For("Japanese"));
        Assert.NotNull(choice.For("Portuguese"));
        // Two languages were asked for, yet there is one line: the broken file is not reported
        // again, and the missing one is not reported while another font serves.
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
        var source = FontChoice.SystemFonts[0];
        byte[] fresh;
        // This first open fills the cache. Its bytes are copied out because the font is disposed
        // before they are compared.
        using (var font = OpenTypeFont.Open(source, "JP", out _, cache)!) fresh = font.Data.ToArray();
        var file = Assert.Single(Directory.GetFiles(folder.Path, "*.face"));
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(fresh, bytes);
        // The changed byte leaves the length as it was, so a check of the size alone would miss
        // it; the other cases change the length.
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
        // The cache file must be repaired as well, or every later start would cut the face out
        // again.
        Assert.Equal(fresh, File.ReadAllBytes(file));
    }

    [Fact]
    public void AChangedCollectionIsCutOutAfreshAndABrokenOneLeavesNothingInTheCache()
    {
        using var folder = new TempFolder();
        var cache = new BuildCache(folder.File("faces"), ".face", "build");
        var copy = folder.File("fonts.ttc");
        File.Copy(FontChoice.SystemFonts[0], copy);
        using (var font = OpenTypeFont.Open(copy, "SC", out _, cache)!) Assert.EndsWith(" SC", font.FamilyName);
        // The path stays the same while the content changes, so a cache that went by file name
        // alone would serve the old face.
        File.Copy(FontChoice.SystemFonts[1], copy, overwrite: true);
        using (var font = OpenTypeFont.Open(copy, "SC", out _, cache)!)
        using (var direct = OpenTypeFont.Open(copy, "SC", out _)!)
            Assert.Equal(direct.Data.ToArray(), font.Data.ToArray());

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
            // Ties the language choice to the fonts: Japanese is refused because no font can draw
            // it, and the language stays English.
            Texts.CanShow = kit => choice.For(kit) is not null;
            Texts.SetLanguage("Japanese");
            Assert.Equal("English", Texts.CurrentLanguage);
            Assert.Null(choice.For("English"));
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("missing.ttf", line.Text);
            Assert.Contains("pixel font, in English", line.Text);
        }
        finally
        {
            // Texts holds static state that other tests would see, so the reset runs even when an
            // assertion fails.
            GameStatics.Reset();
        }
    }

    /// <summary>
    /// A box of 33 goes up to step 36, so glyphs shrink to about 0.92 of their size. Steps end at
    /// 256, so a box of 900 gets 256 and is left out of the ratio check.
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
        if (lineBox <= 256) Assert.InRange(lineBox / step, 0.85f, 1f);
    }
}
