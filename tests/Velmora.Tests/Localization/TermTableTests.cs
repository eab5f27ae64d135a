/*
 * Guards the term tables and the code that uses them. The first class compares the translations
 * with English, pins some English wordings, and damages copies of the table files to see that
 * Texts falls back to English and logs the trouble. It works on static state, so its constructor
 * and Dispose reset that state and restore the data path around each case. The second class reads
 * the game's own source files with regular expressions, looking for keys that English lacks and
 * for words written straight into code. That scan needs the source tree above the test binaries.
 */
using System.Text.RegularExpressions;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Localization;

public class TermTableTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the path;
    /// Dispose needs this earlier value.
    /// </summary>
    private readonly string savedContent = AppPaths.PackagedDataPath;

    public TermTableTests()
    {
        // Texts keeps its language and tables in statics, so without a reset one test's language
        // or broken table would carry over into the next.
        GameStatics.Reset();
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Dispose()
    {
        AppPaths.PackagedDataPath = savedContent;
        GameStatics.Reset();
    }

    /// <summary>
    /// xUnit may ask for this data before any instance exists, when the content path is not yet
    /// set. It therefore uses only the kit names and opens no table.
    /// </summary>
    public static TheoryData<string> Translations() => new(Languages.KitNames.Where(k => k != Languages.EnglishKitName));

    /// <summary>
    /// A property rather than a stored field, so the table is looked up after the constructor has
    /// pointed the path at the content folder.
    /// </summary>
    private static IReadOnlyDictionary<string, string> English => Texts.Table(Languages.EnglishKitName);

    [Theory]
    [MemberData(nameof(Translations))]
    public void EveryTableHasEveryKeyOfEnglishAndNoOther(string kit)
    {
        var table = Texts.Table(kit);
        Assert.NotEmpty(table);
        // Both key lists are sorted by the same ordinal rule and compared as sequences, so a
        // missing key and an extra one both fail, whatever order the files use.
        Assert.Equal(English.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
        Assert.All(table, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{kit}: \"{e.Key}\" is empty"));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void TranslationsTakeTheSameValuesAsEnglish(string kit)
    {
        // Reduces a text to its distinct slot numbers in order: "{1:N0} of {0}, {0}" gives "0,1".
        // A translation may therefore reorder or repeat values, but may not drop one or ask for
        // one that English does not take.
        static string Slots(string s) => string.Join(",", Regex.Matches(s, @"\{(\d+)[^}]*\}").Select(m => m.Groups[1].Value).Distinct().Order());
        foreach (var (key, english) in English)
            Assert.True(Slots(english) == Slots(Texts.Table(kit)[key]), $"{kit}: \"{key}\" takes {{{Slots(Texts.Table(kit)[key])}}}, English takes {{{Slots(english)}}}");
    }

    // The game's own words, exactly as they must read in English.
    [Theory]
    [InlineData("SHOP_NOT_ENOUGH_RUBIES", "Not enough rubies, please buy more.")]
    [InlineData("SHOP_BOOSTER_BOUGHT", "Succesful")]
    [InlineData("REPLAY_CONFIRM", "Do you want to replay the game ?")]
    [InlineData("HINT_BEAT_BOSS", "Make the Black balls explode to kill the boss")]
    [InlineData("CHECK_NETWORK", "Check Network!")]
    [InlineData("PURCHASE_FAILED", "Purchase Failed")]
    [InlineData("LUCK_TIPS_LITTLE_SPEND", "Spend a little money to try your luck")]
    [InlineData("LUCK_TIPS_DAILY", "Get back once a day for free Fortunate chance")]
    [InlineData("ADS_FREE_RUBIES", "You got 5 free rubies")]
    [InlineData("SHARE_TEXT", "Can you beat my score?")]
    [InlineData("SHARE_TO", "Share to")]
    public void TheGamesOwnEnglishTextsAreUnchanged(string key, string text) => Assert.Equal(text, English[key]);

    [Fact]
    public void ThePrizeLineReadsYouGotTheQuantityAndThreeBangs() =>
        Assert.Equal("You Got 12 !!!", Texts.Get("LUCK_YOU_GOT", 12));

    [Fact]
    public void TheSheetKeysExistInEveryLanguage()
    {
        foreach (var kit in Languages.KitNames)
            Assert.True(Texts.Table(kit).ContainsKey("CHECK_CONNECTION") && Texts.Table(kit).ContainsKey("PURCHASE_SUCCESSFUL"), kit);
    }

    [Fact]
    public void AMissingKeyShowsEnglishAndIsLoggedOnce()
    {
        // The fallback tests change files, so they work on a copy and leave the shared content
        // folder as it was.
        using var folder = CopyOfTexts();
        var ja = folder.File("texts/ja.json");
        // Renaming the key keeps the JSON valid, so only this one entry goes missing. The closing
        // quote and colon in the search text keep SHARE_TEXT out of the match.
        File.WriteAllText(ja, File.ReadAllText(ja).Replace("\"SHARE_TO\":", "\"SHARE_TO_GONE\":"));
        AppPaths.PackagedDataPath = folder.Path;
        using var log = new LogCapture();
        Texts.SetLanguage("Japanese");
        Assert.Equal("Share to", Texts.Get("SHARE_TO"));
        // Asked a second time on purpose: the check below allows one warning for both calls.
        Assert.Equal("Share to", Texts.Get("SHARE_TO"));
        // Its neighbour must still be in Japanese, which shows that the fallback works key by key
        // and not for the whole table.
        Assert.Equal(Texts.Table("Japanese")["SHARE_TEXT"], Texts.Get("SHARE_TEXT"));
        Assert.Single(log.Lines, l => l.Text.Contains("SHARE_TO") && l.Level == LogLevel.Warning);
        // With no English text either, the key itself is shown.
        Assert.Equal("NO_SUCH_KEY", Texts.Get("NO_SUCH_KEY"));
    }

    /// <summary>
    /// One case is cut off in the middle of the JSON; the other is valid JSON whose root is a list
    /// instead of an object. Both must count as a broken table.
    /// </summary>
    [Theory]
    [InlineData("{ \"SHARE_TO\": ")]
    [InlineData("[\"SHARE_TO\"]")]
    public void ABrokenTableShowsEnglishWithOneLogLineNamingTheFile(string broken)
    {
        using var folder = CopyOfTexts();
        File.WriteAllText(folder.File("texts/pt.json"), broken);
        AppPaths.PackagedDataPath = folder.Path;
        using var log = new LogCapture();
        Texts.SetLanguage("Portuguese");
        Assert.Equal("Share to", Texts.Get("SHARE_TO"));
        Assert.Equal("Can you beat my score?", Texts.Get("SHARE_TEXT"));
        // Two texts were asked for but one error is allowed, so the failed load must not be
        // reported again for each key.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("pt.json"));
    }

    /// <summary>Damage to the English table itself: each key still shows English words (the cut file's own, else the program's), never the key.</summary>
    [Theory]
    [InlineData("cut in half")]
    [InlineData("random bytes")]
    [InlineData("missing")]
    public void ADamagedEnglishTableStillShowsEnglishForEveryKey(string damage)
    {
        using var folder = CopyOfTexts();
        var en = folder.File("texts/en.json");
        // Loaded before the damage is done, so that it holds the full set of expected texts. Moved
        // below the switch, it would read the damaged file.
        var shipped = Texts.Load(en, out _);
        var bytes = File.ReadAllBytes(en);
        switch (damage)
        {
            case "cut in half":
                File.WriteAllBytes(en, bytes[..(bytes.Length / 2)]);
                break;
            case "random bytes":
                // The fixed seed gives the same bytes in each run, so a failure can be repeated.
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(en, bytes);
                break;
            default:
                File.Delete(en);
                break;
        }
        AppPaths.PackagedDataPath = folder.Path;
        using var log = new LogCapture();

        // No language is set here, so Texts.Get answers in the one in force after the reset, and
        // that has to be English.
        foreach (var (key, text) in shipped) Assert.Equal(text, Texts.Get(key));
        Assert.Equal("NO_SUCH_KEY", Texts.Get("NO_SUCH_KEY"));
        // At least one entry must have been rescued from the first half and at least one lost.
        // Otherwise the loop above could pass on the program's built-in texts alone, or on a file
        // that was not really cut.
        if (damage == "cut in half") Assert.InRange(Texts.Table(Languages.EnglishKitName).Count, 1, shipped.Count - 1);
    }

    [Fact]
    public void AFormatThatDoesNotFitItsValuesShowsTheTextUnfilled()
    {
        using var folder = CopyOfTexts();
        var pt = folder.File("texts/pt.json");
        // Only one value is passed below, so slot 1 has nothing to fill it and formatting fails,
        // while the file itself still loads.
        File.WriteAllText(pt, File.ReadAllText(pt).Replace("{0}", "{1}"));
        AppPaths.PackagedDataPath = folder.Path;
        using var log = new LogCapture();
        Texts.SetLanguage("Portuguese");
        // The player sees the Portuguese text with its raw slot: a formatting failure neither
        // throws nor switches to English.
        Assert.Equal(Texts.Table("Portuguese")["LUCK_YOU_GOT"], Texts.Get("LUCK_YOU_GOT", 3));
        Assert.Single(log.Lines, l => l.Text.Contains("LUCK_YOU_GOT"));
    }

    private static TempFolder CopyOfTexts()
    {
        // The caller owns the folder and disposes of it. Only files directly inside texts are
        // copied, so a subfolder there would be missed.
        var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("texts"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "texts")))
            File.Copy(f, folder.File("texts/" + Path.GetFileName(f)));
        return folder;
    }
}

public class TermKeysInCodeTests
{
    /// <summary>Keys written straight into Texts.Get(...) and Localize(...) calls across the game's sources.</summary>
    public static IEnumerable<(string File, string Key)> KeysInCode()
    {
        // Climbs from the test binaries to the folder that holds the solution. Above the drive's
        // root GetDirectoryName gives null, which ends the loop and fails the assertion below.
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Velmora.sln"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        // Sees only a literal that follows the bracket directly: Texts.Get("HOME_PLAY") yields
        // HOME_PLAY, while a key passed through a constant or a variable is not found.
        var call = new Regex(@"(?:Texts\.Get|\.Localize|\.SetTerm)\(\s*""([^""]+)""");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // The build writes generated sources into obj, and those are not the game's own code.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in call.Matches(File.ReadAllText(file)))
                yield return (Path.GetFileName(file), m.Groups[1].Value);
        }
    }

    [Fact]
    public void EveryKeyTheCodeAsksForIsInTheEnglishTable()
    {
        var english = Texts.Load(Path.Combine(AppContext.BaseDirectory, "content", "texts", "en.json"), out var error);
        Assert.Null(error);
        var keys = KeysInCode().ToList();
        // A key known to be in use proves that the scan found something. With a wrong folder or
        // pattern the list would be empty and the test would pass without checking anything.
        Assert.Contains(keys, k => k.Key == "HOME_PLAY");
        var unknown = keys.Where(k => !english.ContainsKey(k.Key)).Select(k => $"{k.File}: {k.Key}").Distinct().ToList();
        Assert.True(unknown.Count == 0, "Keys with no English text: " + string.Join(", ", unknown));
    }

    /// <summary>Where code puts a text on screen, with the text literal it is given.</summary>
    private static readonly Regex[] Shows =
    [
        new(@"CreateText\(\s*[^,()]+,\s*""[^""]*"",\s*\$?""(?<text>[^""]*)"""),
        new(@"CreateButton\(\s*[^,()]+,\s*[^,()]+,\s*[^,()]+,\s*\$?""(?<text>[^""]*)"""),
        new(@"CreateInputField\(\s*[^,()]+,\s*[^,()]+,\s*[^,()]+,\s*\$?""(?<text>[^""]*)"""),
        new(@"SceneBuild\.Label\(\s*[^,()]+,\s*""[^""]*"",\s*\$?""(?<text>[^""]*)"""),
        new(@"\.text\s*=\s*\$?""(?<text>[^""]*)"""),
        new(@"(?:Toast\.ShowMessage|ShowOkDialog|ShowYesNoDialog|ScreenText|SetMessage)\(\s*\$?""(?<text>[^""]*)"""),
    ];

    /// <summary>Labels that are pictures rather than words: the pause and close buttons.</summary>
    private static readonly HashSet<string> Icons = ["II", "X"];

    [Fact]
    public void NoCodeShowsAWordThatIsNotFromTheTables()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Velmora.sln"))) root = Path.GetDirectoryName(root);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root!, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // The art preview is a developer's sheet of every sprite, not a screen of the game.
            if (Path.GetFileName(file) == "ArtPreview.cs") continue;
            var code = File.ReadAllText(file);
            // A call that passes Texts.Get(...) has no quote in that position and does not match.
            // A hole with quotes inside cuts the captured text short, as in "{Texts.Get(", so the
            // removal below also accepts a brace that is never closed.
            foreach (var show in Shows)
            foreach (Match m in show.Matches(code))
            {
                // What an interpolated text fills in is code, not words.
                var text = Regex.Replace(m.Groups["text"].Value, @"\{[^}]*(\}|$)", "");
                // Two letters in a row make a word, so "+50" and "x6" pass. "II" would count as
                // one and needs its exemption.
                if (Regex.IsMatch(text, @"\p{L}{2,}") && !Icons.Contains(text) && !text.StartsWith("FPS:", StringComparison.Ordinal))
                    found.Add($"{Path.GetFileName(file)}: \"{text}\"");
            }
        }
        Assert.True(found.Count == 0, "Texts written into the code instead of the term tables:\n  " + string.Join("\n  ", found));
    }

    [Fact]
    public void EnglishNeedsNothingBeyondPrintableAscii()
    {
        // So the built-in pixel font, the last fallback, can always show it (it makes its em dash from the hyphen).
        var english = Texts.Load(Path.Combine(AppContext.BaseDirectory, "content", "texts", "en.json"), out _);
        // Line breaks and the em dash are let through; other characters must lie between space and
        // tilde, so even a tab is reported.
        var odd = english.Where(e => e.Value.Any(c => c != '\n' && c != '\u2014' && (c < 0x20 || c > 0x7e))).Select(e => e.Key).ToList();
        Assert.True(odd.Count == 0, "English texts outside printable ASCII: " + string.Join(", ", odd));
    }
}
