/*
 * Checks that an install reached through a promotion is paid once, and that a bad promotion list
 * takes nothing from the player. InstallRewardTests sets the click, reward and ads flags in the
 * preferences and calls PromoteController.ApplyRewardChecks directly. PromoteListTests boots the
 * home scene, hands list bytes to OnListArrived and follows the quit dialog from its install tap
 * to the payment on return. Both put a FakeInstalls into InstalledApps.Service in their
 * constructors, so it is in place before a test body runs the checks.
 */
using System.Text;
using Velmora.Ads;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Progress;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Ads;

/// <summary>Installs as a test says they are.</summary>
internal sealed class FakeInstalls : IInstalledApps
{
    public readonly HashSet<string> Packages = new();

    public bool IsInstalled(string packageId) => Packages.Contains(packageId);
}

public sealed class InstallRewardTests : PrefsFixture
{
    private const string Game = "com.test.game";
    private readonly FakeInstalls installs = new();
    private readonly List<string> toasts = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so every row of the table starts with no package
    /// installed and no toast recorded.
    /// </summary>
    public InstallRewardTests() => InstalledApps.Service = installs;

    private static Promote Entry(RewardType reward, int value = 100, string package = Game) =>
        new() { type = PromoteType.QuitDialog, package = package, rewardType = reward, rewardValue = value, rewardMessage = "Thanks {0}" };

    /// <summary>
    /// A payment needs the game installed, an install tap on record and no earlier reward. The
    /// first row meets all three and gains 100; each of the next two breaks one and gains 0. The
    /// None row still sets the rewarded flag, though its value of 100 adds no coins.
    /// </summary>
    public static TheoryData<RewardType, bool, bool, bool, bool, int, bool, bool> Cases() => new()
    {
        // reward, installed, clicked, rewarded before, ads removed before -> coins, rewarded after, ads removed after
        { RewardType.Currency, true, true, false, false, 100, true, false },
        { RewardType.Currency, true, false, false, false, 0, false, false },
        { RewardType.Currency, true, true, true, false, 0, true, false },
        // Uninstalled: the flag clears, so an install after this one is rewarded again.
        { RewardType.Currency, false, true, true, false, 0, false, false },
        // No remove-ads game installed: the reward goes.
        { RewardType.Currency, true, true, true, true, 0, true, false },
        { RewardType.RemoveAds, true, true, false, false, 0, true, true },
        { RewardType.RemoveAds, true, true, true, true, 0, true, true },
        { RewardType.RemoveAds, false, true, true, true, 0, false, false },
        { RewardType.RemoveAds, true, false, false, false, 0, false, false },
        { RewardType.None, true, true, false, false, 0, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRewardChecks(RewardType reward, bool installed, bool clicked, bool rewardedBefore, bool adsRemovedBefore,
        int coinsGained, bool rewardedAfter, bool adsRemovedAfter)
    {
        if (installed) installs.Packages.Add(Game);
        CPlayerPrefs.SetBool(PrefKeys.ClickedInstall(Game), clicked);
        CPlayerPrefs.SetBool(PrefKeys.Rewarded(Game), rewardedBefore);
        CUtils.SetRemoveAds(adsRemovedBefore);
        // Compared as a difference below, so the test does not depend on the balance a new profile
        // starts with.
        var coins = CurrencyController.GetBalance();

        PromoteController.ApplyRewardChecks([Entry(reward)], toasts.Add);

        Assert.Equal(coinsGained, CurrencyController.GetBalance() - coins);
        Assert.Equal(rewardedAfter, CPlayerPrefs.GetBool(PrefKeys.Rewarded(Game), false));
        Assert.Equal(adsRemovedAfter, CUtils.IsAdsRemoved());
        // The toast belongs to the change of the flag from false to true, not to the flag itself:
        // a row that was rewarded before may end rewarded too, but must stay silent.
        var paidNow = rewardedAfter && !rewardedBefore;
        Assert.Equal(paidNow ? ["Thanks {0}"] : Array.Empty<string>(), toasts);
        // Nothing but the reward itself changes the player's choice to install.
        Assert.Equal(clicked, CPlayerPrefs.GetBool(PrefKeys.ClickedInstall(Game), false));
    }

    [Fact]
    public void AGameListedTwicePaysOnceAndANegativeRewardTakesNoCoins()
    {
        installs.Packages.UnionWith([Game, "com.test.other"]);
        CPlayerPrefs.SetBool(PrefKeys.ClickedInstall(Game), true);
        CPlayerPrefs.SetBool(PrefKeys.ClickedInstall("com.test.other"), true);
        var coins = CurrencyController.GetBalance();

        // The first entry pays 100 and sets the rewarded flag, which stops the repeat in the same
        // list and the later call; the -500 entry adds 0. That makes 100 in all, where paying for
        // each listing would give 300.
        PromoteController.ApplyRewardChecks([Entry(RewardType.Currency), Entry(RewardType.Currency), Entry(RewardType.Currency, -500, "com.test.other")], toasts.Add);
        PromoteController.ApplyRewardChecks([Entry(RewardType.Currency)], toasts.Add);

        Assert.Equal(coins + 100, CurrencyController.GetBalance());
    }

    [Fact]
    public void WithNoReadableListNothingIsTakenAway()
    {
        CPlayerPrefs.SetBool(PrefKeys.Rewarded(Game), true);
        CUtils.SetRemoveAds(true);

        // Null means the list is unknown, which differs from a list that names the game: nothing
        // is installed here, and in the table above an uninstalled remove-ads game loses both
        // flags.
        PromoteController.ApplyRewardChecks(null, toasts.Add);

        Assert.True(CUtils.IsAdsRemoved());
        Assert.True(CPlayerPrefs.GetBool(PrefKeys.Rewarded(Game), false));
    }

    [Fact]
    public void TheInstalledListFileSkipsCommentsAndBlankLines()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-installs").FullName;
        try
        {
            var file = new InstalledAppsFile(folder);
            // Before the list is written the answer is no, not an exception. The same object must
            // then see the file written next, so this early answer may not be kept.
            Assert.False(file.IsInstalled(Game));
            File.WriteAllText(file.FilePath, "# games on this desk\n\n  com.test.game  # the one\ncom.test.other\n");
            Assert.True(file.IsInstalled(Game));
            Assert.True(file.IsInstalled("com.test.other"));
            Assert.False(file.IsInstalled("#"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public sealed class PromoteListTests : SceneFixture
{
    /// <summary>
    /// Type 0 is the entry the quit dialog offers and type 1 one it passes over; rewardType 2 is
    /// paid in coins, here the 100 that the install test counts.
    /// </summary>
    private const string GoodList = """
        {"promotes":[{"type":0,"package":"com.velmora.rubyrails","featureUrl":"promo_ruby_rails.png","featureWidth":192,"featureHeight":96,
          "message":"PROMOTE_RUBY_MESSAGE","rewardType":2,"rewardValue":100,"rewardMessage":"PROMOTE_REWARD_COINS"},
         {"type":1,"package":"com.velmora.lanternisle","featureUrl":"promo_lantern_isle.png","rewardType":1,"rewardMessage":"PROMOTE_REWARD_NO_ADS"}]}
        """;

    private readonly FakeInstalls installs = new();
    private readonly List<string> opened = new();

    public PromoteListTests()
    {
        InstalledApps.Service = installs;
        UrlOpener.Launcher = url =>
        {
            opened.Add(url);
            return true;
        };
    }

    /// <summary>
    /// The list is cached with Rijndael switched off, so it has to be read that way. The switch is
    /// shared by the whole of CPlayerPrefs, hence the finally: left off, it would affect the reads
    /// of other keys that follow.
    /// </summary>
    private static string CachedList(string key)
    {
        CPlayerPrefs.useRijndael(false);
        try
        {
            return CPlayerPrefs.GetString(key, "");
        }
        finally
        {
            CPlayerPrefs.useRijndael(true);
        }
    }

    private PromoteController Home()
    {
        Boot(SceneLoader.HOME);
        Step(3);
        return PromoteController.instance!;
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("""{"promotes":5}""")]
    [InlineData("""["promotes"]""")]
    public void ABrokenOrMissingListDegradesToNothingAndLosesNoState(string broken)
    {
        var promote = Home();
        promote.OnListArrived(Encoding.UTF8.GetBytes(GoodList));
        CUtils.SetRemoveAds(true);

        promote.OnListArrived(Encoding.UTF8.GetBytes(broken));
        promote.OnListArrived(null);

        Assert.Equal(2, promote.promotes!.Count);
        Assert.Equal(GoodList, CachedList(promote.PrefKey));

        // A start that finds a broken list in the cache has no entries and takes nothing away.
        CPlayerPrefs.useRijndael(false);
        CPlayerPrefs.SetString(promote.PrefKey, broken);
        CPlayerPrefs.useRijndael(true);
        // A second controller is needed, since the first already holds its entries in memory; a
        // new one has only the broken cached text to start from.
        var again = new GameObject("PromoteController").AddComponent<PromoteController>();
        Step();
        Assert.Null(again.promotes);
        Assert.True(CUtils.IsAdsRemoved());
        Assert.True(CPlayerPrefs.IsRijndaelOn);
    }

    [Fact]
    public void TheQuitDialogsInstallTapIsRewardedWhenTheGameComesBack()
    {
        var promote = Home();
        promote.OnListArrived(Encoding.UTF8.GetBytes(GoodList));
        var coins = CurrencyController.GetBalance();

        PressKey(Key.Escape);
        Step(30);
        var dialog = Assert.IsType<PromoteQuitDialog>(DialogController.instance!.current);
        Assert.Equal("com.velmora.rubyrails", dialog.entry!.package);
        Assert.Equal(PromotionGameManager.BuiltInPictures["promo_ruby_rails"], dialog.feature!.sprite);
        // The entry's 192×96 becomes 320×160, both sides times 5/3, so the 2:1 shape is kept.
        Assert.Equal(new System.Numerics.Vector2(320, 160), dialog.feature.rectTransform.sizeDelta);

        Click(dialog.installButton!);
        Assert.True(CPlayerPrefs.GetBool(PrefKeys.ClickedInstall("com.velmora.rubyrails"), false));
        Assert.Equal([StoreLinks.DetailsFormat.Replace("{0}", "com.velmora.rubyrails")], opened);

        // Still away: nothing yet. Installed and back in front: paid, with the toast.
        World.SendApplicationPause(false);
        Assert.Equal(coins, CurrencyController.GetBalance());
        installs.Packages.Add("com.velmora.rubyrails");
        // The tap stays on record through the earlier return, which paid nothing, so this second
        // trip away and back can still pay.
        World.SendApplicationPause(true);
        World.SendApplicationPause(false);
        Step();
        Assert.Equal(coins + 100, CurrencyController.GetBalance());
        Assert.True(Toast.instance!.IsShowing);
        Assert.Equal(Velmora.Localization.Texts.Get("PROMOTE_REWARD_COINS", 100), Toast.instance.text!.text);

        Click(dialog.quitButton!);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void TheQuitDialogPrefersAGameWhosePictureIsThere()
    {
        var promote = Home();
        // The second picture is on no server the test can reach.
        promote.OnListArrived(Encoding.UTF8.GetBytes("""
            {"promotes":[{"type":0,"package":"com.velmora.faraway","featureUrl":"far_away.png"},
                         {"type":0,"package":"com.velmora.rubyrails","featureUrl":"promo_ruby_rails.png"}]}
            """));

        // Repeated because one draw could hit the right game by luck: a coin toss between the two
        // would name it twenty times running about once in a million.
        for (var i = 0; i < 20; i++) Assert.Equal("com.velmora.rubyrails", promote.PickQuitDialogEntry()!.package);
    }

    [Fact]
    public void WithoutAQuitDialogEntryTheBackKeyAsksThePlainQuestion()
    {
        var promote = Home();
        // The list is not empty, but its only entry has type 1, so none is left for the quit
        // dialog and Escape falls back to QuitGameDialog.
        promote.OnListArrived(Encoding.UTF8.GetBytes("""{"promotes":[{"type":1,"package":"com.velmora.lanternisle"}]}"""));

        PressKey(Key.Escape);

        Assert.IsType<QuitGameDialog>(DialogController.instance!.current);
    }
}
