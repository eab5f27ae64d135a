/*
 * Opens each screen of the tour in each language and fails on any collected line that the
 * language's table could not have produced. A second test gives the checker known texts, so that a
 * checker which accepts everything would be noticed.
 */
using Velmora.Localization;

namespace Velmora.Tests.Localization;

public class VisibleTextTests : ScreenTour
{
    [Theory]
    [MemberData(nameof(EveryScreenInEveryLanguage))]
    public void EveryTextOnAScreenComesFromTheLanguagesTable(string screen, GameLanguage language)
    {
        var shown = Visit(screen, language);
        // Checked first, because the table below is picked by the current language and a wrong one
        // would make the comparison meaningless.
        Assert.Equal(Languages.KitName(language), Texts.CurrentLanguage);
        var table = Texts.Table(Texts.CurrentLanguage);
        var strays = shown.Select(s => (s.Where, Line: NotFromTable(s.Text, table))).Where(s => s.Line is not null).Distinct().ToList();
        Assert.True(strays.Count == 0,
            $"Texts on the {screen} screen in {language} that no {language} table entry produced:\n" +
            string.Join("\n", strays.Select(s => $"  {s.Where}: \"{s.Line}\"")));
    }

    [Fact]
    public void TheCheckCatchesALiteralAndAnEnglishTextInAnotherLanguage()
    {
        Assert.Null(NotFromTable("Ligado", Texts.Table("Portuguese")));
        Assert.Null(NotFromTable("Você ganhou 12!!!", Texts.Table("Portuguese")));
        Assert.Null(NotFromTable("+50\n12/40\nx6\nII", Texts.Table("Portuguese")));
        Assert.Equal("On", NotFromTable("On", Texts.Table("Portuguese")));
        // Only the offending line comes back: "12" needs no table, so the second line is returned.
        Assert.Equal("Hello there", NotFromTable("12\nHello there", Texts.Table("English")));
    }
}
