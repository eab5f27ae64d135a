/*
 * Checks how the game settles on a language from a system language name, from the locale variables
 * of a desktop, and from a name given on the command line. The table and parser cases call
 * Languages directly and touch no scene. The start-up cases put a stub in the static
 * LanguageChoice.SystemLanguageName, start the game and step once, because the choice is made in
 * that first step. The result must then show both in the start-up object and in
 * Texts.CurrentLanguage.
 */
using Velmora.Localization;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Localization;

public class LanguageChoiceTests : SceneFixture
{
    /// <summary>
    /// The match is exact: "japanese" in lower case falls back to English just as Korean and French
    /// do. The kit name can differ from the enum name, as ChineseSimplified uses the kit "Chinese".
    /// </summary>
    [Theory]
    [InlineData("Chinese", GameLanguage.ChineseSimplified, "Chinese")]
    [InlineData("ChineseSimplified", GameLanguage.ChineseSimplified, "Chinese")]
    [InlineData("ChineseTraditional", GameLanguage.ChineseTraditional, "ChineseTraditional")]
    [InlineData("Japanese", GameLanguage.Japanese, "Japanese")]
    [InlineData("Portuguese", GameLanguage.Portuguese, "Portuguese")]
    [InlineData("English", GameLanguage.English, "English")]
    [InlineData("Korean", GameLanguage.English, "English")]
    [InlineData("French", GameLanguage.English, "English")]
    [InlineData("Unknown", GameLanguage.English, "English")]
    [InlineData("japanese", GameLanguage.English, "English")]
    public void SystemLanguageNamesMapThroughTheTable(string system, GameLanguage language, string kit)
    {
        var row = Languages.FromSystemLanguage(system);
        Assert.Equal((language, kit), (row.Language, row.KitName));
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", GameLanguage.ChineseSimplified)]
    [InlineData("zh_SG", GameLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", GameLanguage.ChineseTraditional)]
    [InlineData("zh_HK", GameLanguage.ChineseTraditional)]
    [InlineData("zh_MO.UTF-8", GameLanguage.ChineseTraditional)]
    [InlineData("ja_JP.UTF-8", GameLanguage.Japanese)]
    [InlineData("pt_BR.UTF-8", GameLanguage.Portuguese)]
    [InlineData("pt_PT@euro", GameLanguage.Portuguese)]
    [InlineData("ko_KR.UTF-8", GameLanguage.English)]
    [InlineData("fr_FR.UTF-8", GameLanguage.English)]
    [InlineData("C.UTF-8", GameLanguage.English)]
    [InlineData("POSIX", GameLanguage.English)]
    public void ADesktopLocaleChoosesTheLanguageAtStartUp(string locale, GameLanguage expected)
    {
        // The stub answers for LANG alone, so LC_ALL and LC_MESSAGES count as unset.
        LanguageChoice.SystemLanguageName = () => SystemLanguage.FromEnvironment(v => v == "LANG" ? locale : null, "");
        var once = LoadingScene.StartupObject();
        Step(1);
        Assert.Equal(expected, once.currentGameLanguage);
        Assert.Equal(Languages.KitName(expected), Texts.CurrentLanguage);
    }

    [Fact]
    public void LcAllBeatsLcMessagesBeatsLang()
    {
        var vars = new Dictionary<string, string> { ["LC_ALL"] = "ja_JP.UTF-8", ["LC_MESSAGES"] = "pt_BR.UTF-8", ["LANG"] = "zh_TW.UTF-8" };
        string Name() => SystemLanguage.FromEnvironment(v => vars.GetValueOrDefault(v), "ko-KR");
        Assert.Equal("Japanese", Name());
        vars.Remove("LC_ALL");
        Assert.Equal("Portuguese", Name());
        // An empty variable counts as unset, so the lookup passes over LC_MESSAGES to LANG and
        // zh_TW. With no variable left, the culture name in the second argument decides.
        vars["LC_MESSAGES"] = "";
        Assert.Equal("ChineseTraditional", Name());
        vars.Remove("LANG");
        Assert.Equal("Korean", Name());
    }

    [Fact]
    public void TheCommandLineLanguageWinsOverTheSystemAndTheStartUpObjectBeginsInEnglish()
    {
        LanguageChoice.SystemLanguageName = () => "Japanese";
        VelmoraApp.Boot(World, new AppOptions { Language = GameLanguage.ChineseTraditional });
        // Booting alone leaves the object in English; the step below applies the option. The stub
        // says Japanese, so a lost option would show up as the wrong language.
        Assert.Equal(GameLanguage.English, LoadingOnces.Instance!.currentGameLanguage);
        Step(1);
        Assert.Equal(GameLanguage.ChineseTraditional, LoadingOnces.Instance!.currentGameLanguage);
        Assert.Equal("ChineseTraditional", Texts.CurrentLanguage);
    }

    /// <summary>
    /// Unlike system names, these ignore case and also take codes with "-" or "_". "fr" is accepted
    /// and gives English, while "xx" gives null, and "3" must not pass as the number of an enum
    /// member.
    /// </summary>
    [Theory]
    [InlineData("ja", GameLanguage.Japanese)]
    [InlineData("Japanese", GameLanguage.Japanese)]
    [InlineData("chinesetraditional", GameLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", GameLanguage.ChineseTraditional)]
    [InlineData("zh_TW", GameLanguage.ChineseTraditional)]
    [InlineData("Chinese", GameLanguage.ChineseSimplified)]
    [InlineData("pt_BR", GameLanguage.Portuguese)]
    [InlineData("fr", GameLanguage.English)]
    [InlineData("en", GameLanguage.English)]
    [InlineData("xx", null)]
    [InlineData("3", null)]
    [InlineData("", null)]
    public void LanguageNamesOnTheCommandLine(string name, GameLanguage? expected) =>
        Assert.Equal(expected, Languages.Parse(name));
}
