using Velmora.Desktop.Rendering;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Tests.Stores;

namespace Velmora.Desktop.Tests;

public class FontTests
{
    public static TheoryData<string> KitNames() => new(Languages.KitNames);

    private static OpenTypeFont SystemFont(string kit) =>
        new FontChoice(FontChoice.SystemFonts).For(kit)
        ?? throw new Xunit.Sdk.XunitException($"No system font draws {kit}; install the Debian package fonts-noto-cjk.");

    [Theory]
    [MemberData(nameof(KitNames))]
    public void TheFontChosenForALanguageHasEveryCharacterOfItsTable(string kit)
    {
        var font = SystemFont(kit);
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
        Assert.Equal(font.UnitsPerEm, font.Advance('中'));
        var face = new TrueTypeFace(font);
        Assert.Equal(face.Advance("?", 0, 30), face.Advance("\uE000", 0, 30)); // what is drawn for a missing one
        Assert.Equal(0, face.Advance("\r", 0, 30));
        Assert.Equal(face.Advance("中", 0, 30), face.Advance("\uD840\uDC0B", 0, 30) + face.Advance("\uD840\uDC0B", 1, 30));
    }

    [Fact]
    public void ABrokenFontFileIsOneLogLineAndTheNextFileServes()
    {
        using var folder = new TempFolder();
        var broken = folder.File("broken.ttf");
        File.WriteAllBytes(broken, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3]);
        using var log = new LogCapture();
        var choice = new FontChoice([folder.File("missing.ttf"), broken, .. FontChoice.SystemFonts]);
        Assert.NotNull(choice.For("Japanese"));
        Assert.NotNull(choice.For("Portuguese"));
        Assert.Single(log.Lines);
        Assert.Contains("broken.ttf", log.Lines[0].Text);
    }

    [Fact]
    public void WithNoFontFileTheGameSaysSoOnceAndDrawsEnglishWithThePixelFont()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var choice = new FontChoice([folder.File("missing.ttf")]);
        try
        {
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
            GameStatics.Reset();
        }
    }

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
