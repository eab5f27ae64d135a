/*
 * Boots the map scene with prepared progress and checks the level medallions, scrolling, the
 * trail's worlds, the header, and what happens by itself on arrival. Progress, settings and the
 * run's flags must be in place before OpenMap, which boots the map and steps one frame before
 * handing over the buttons. Tests about ads and prompts first install a MapOutside, which records
 * the map's calls instead of showing anything. Look reduces a medallion to one letter or digit, so
 * a whole trail can be compared as a string.
 */
using Velmora.Common;
using Velmora.Play;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Tests.Scenes;

public class MapTests : SceneFixture
{
    /// <summary>Ads, promotion and the map's dialogs as this world's own recorder; the map's builder keeps it.</summary>
    private MapOutside Outside()
    {
        var outside = new MapOutside();
        // Must come before the map boots, or the scene is built without the recorder.
        World.Services.Set<IMapServices>(outside);
        return outside;
    }

    private sealed class MapOutside : IMapServices
    {
        /// <summary>
        /// Set by a test before the map opens; left alone, they mean no ad manager and no promotion
        /// data.
        /// </summary>
        public bool adManager, promotionDownloaded;
        public int interstitials, luckyDraws, ratePrompts;
        public readonly List<bool> checks = new();

        public bool AdManagerExists() => adManager;

        public void ShowBanner()
        {
        }

        public void ShowInterstitial(Action closed)
        {
            interstitials++;
            // Closes at once, so whatever the map does after an ad has already happened when the
            // call returns.
            closed();
        }

        public bool IsPromotionDataDownloaded() => promotionDownloaded;

        public bool HasHighlyRecommendedGames() => false;

        public void CheckHighRecommendation(bool firstLaunch) => checks.Add(firstLaunch);

        public void ShowLuckyDraw() => luckyDraws++;

        public void ShowRateDialog() => ratePrompts++;
    }

    private List<LevelButton> OpenMap()
    {
        Boot(SceneLoader.MAP);
        Step();
        var buttons = MapController.instance!.Buttons();
        // Checked against the packaged levels, so tests may index buttons by level number minus
        // one.
        Assert.Equal(MapScene.CountLevels(Platform.Stores.AppPaths.PackagedDataPath), buttons.Count);
        return buttons;
    }

    /// <summary>L: locked; C: the newest open level (highlighted, no stars); a digit: open, with that many stars lit.</summary>
    private static string Look(LevelButton b)
    {
        var clickable = b.GetComponent<Button>()!.interactable;
        var locked = b.lockIcon!.activeSelf;
        // Lock icon and clickability must be opposites in every state, so this is checked before
        // the state is told apart.
        Assert.Equal(!locked, clickable);
        if (locked)
        {
            Assert.False(b.stars!.activeSelf);
            Assert.Null(b.effect);
            return "L";
        }
        // The highlight object exists only on the newest open level, where it takes the place of
        // the stars.
        if (b.effect is not null)
        {
            Assert.False(b.stars!.activeSelf);
            Assert.True(b.effect.Exists() && b.effect.activeInHierarchy);
            return "C";
        }
        Assert.True(b.stars!.activeSelf);
        var lit = new[] { b.star1!, b.star2!, b.star3! }.Select(s => s.activeSelf).ToArray();
        // The count alone would accept stars 1 and 3 lit. Comparing with the first n positions
        // does not: for n = 2 only lit, lit, dark passes.
        var n = lit.Count(x => x);
        // Lit from the first star on, never with a gap.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < n), lit);
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(1, "", "C L L")]
    [InlineData(2, "1:1", "1 C L")]
    [InlineData(3, "1:3", "3 1 C")] // level 2 never stored: shown with one star
    [InlineData(4, "1:2 2:0 3:3", "2 0 3")] // the first three open, none of them highlighted
    [InlineData(3, "1:7 2:2", "0 2 C")] // a stored value that is no star count lights none
    public void TheMedallionsShowTheStoredLocksAndStars(int unlocked, string stars, string expected)
    {
        LevelController.SetUnlockLevel(unlocked);
        // "1:2 2:0" stores two stars for level 1 and zero for level 2; a level not listed gets no
        // stored value at all, which is shown differently from a stored zero. An empty string
        // gives no entries, so nothing is parsed.
        foreach (var entry in stars.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            CPlayerPrefs.SetInt(PrefKeys.NumStarLevel(int.Parse(parts[0])), int.Parse(parts[1]));
        }
        var buttons = OpenMap();
        // The levels after those named: the newest open one highlighted, later ones locked.
        var shown = expected.Split(' ').ToList();
        // With level 4 unlocked and "2 0 3" expected, level 4 is added as C and those after it as
        // L.
        for (var level = shown.Count + 1; level <= buttons.Count; level++)
            shown.Add(level == unlocked ? "C" : level > unlocked ? "L" : "1");
        // Take shortens the expectation should there be fewer buttons than levels named.
        Assert.Equal(string.Join(' ', shown.Take(buttons.Count)), string.Join(' ', buttons.Select(Look)));
        Assert.Equal(Enumerable.Range(1, buttons.Count).Select(i => i.ToString()), buttons.Select(b => b.levelText!.text));
        Assert.Equal(Enumerable.Range(1, buttons.Count), buttons.Select(b => b.level));
    }

    [Fact]
    public void ALevelButtonStoresTheLevelAndTheLevelSceneStartsAfterTheFade()
    {
        // The lucky draw that opens on the first visit would sit over the buttons.
        LoadingScene.StartupObject().firstShowLuck = true;
        // Level 2, clicked below, is then open without being the newest one.
        LevelController.SetUnlockLevel(3);
        var buttons = OpenMap();
        var map = MapController.instance!;
        var fader = ScreenFader.instance!;

        Click(buttons[1]);
        Assert.Equal(2, LevelController.GetCurrentLevel());
        // True straight after the click, although the darkening takes the frames counted below: it
        // tells where the fade is heading, not that it has finished.
        Assert.True(fader.IsFadedOut);
        Assert.True(fader.cover!.enabled);

        // The map stays while the screen darkens; the level follows once it is black.
        var frames = 0;
        // The limit of 60 frames ends the wait if the level never starts; the asserts that follow
        // then fail.
        while (MainController.instance is null && frames < 60)
        {
            Assert.True(map.Exists());
            Step();
            frames++;
        }
        // Three frames either way allow for rounding and for the steps on which the click and the
        // load are handled.
        Assert.InRange(frames, (int)(ScreenFader.DURATION / Dt) - 3, (int)(ScreenFader.DURATION / Dt) + 3);
        Assert.False(map.Exists());
        Assert.Equal(SceneLoader.LEVEL, SceneLoader.ActiveSceneIndex);
        Assert.Equal(2, MainController.instance!.level);
        Assert.True(LoadingOnces.Instance!.hasPlayed);
        // One more frame after the scene appears, before its load result and its chains are
        // checked.
        Step();
        Assert.Null(MainController.instance.loadError);
        Assert.NotEmpty(MainController.instance.sphereControllers);

        // The fader outlives the map: the same object now plays the fade in, and half a second
        // later it is idle, uncovered and fully transparent.
        Assert.Equal(ScreenFader.IN_STATE, fader.animator!.CurrentState);
        Run(0.5f);
        Assert.True(fader.animator.IsIdle);
        Assert.False(fader.cover.enabled);
        Assert.Equal(0f, fader.animator.gameObject.visual.alpha);
    }

    [Fact]
    public void ALockedMedallionOpensNothingButShakesAndSaysWhy()
    {
        LevelController.SetUnlockLevel(2);
        LevelController.SetCurrentLevel(1);
        var buttons = OpenMap();
        // Index 2 is level 3, the first one beyond the unlocked two.
        Click(buttons[2]);
        Assert.Equal(LevelButton.SHAKE_STATE, buttons[2].shake!.CurrentState);
        Assert.Equal("Level 3 is locked: finish level 2 first", Toast.instance!.text!.text);
        // Time enough for a fade to finish, so a level load started by the click would show up in
        // the asserts below.
        Run(1f);
        Assert.Equal(1, LevelController.GetCurrentLevel());
        Assert.Equal(SceneLoader.MAP, SceneLoader.ActiveSceneIndex);
        Assert.False(ScreenFader.instance!.IsFadedOut);
    }

    [Theory]
    [InlineData(1, "bottom")]
    [InlineData(2, "at 30%")]
    [InlineData(0, "top")] // 0: the last level
    [InlineData(999, "top")] // more open than there are buttons: the last one
    public void TheMapOpensScrolledToTheNewestOpenLevel(int unlocked, string where)
    {
        // The number of levels is known only at run time, while attribute arguments must be
        // constants, so 0 is swapped for the count before it is stored.
        if (unlocked == 0) unlocked = MapScene.CountLevels(Platform.Stores.AppPaths.PackagedDataPath);
        LevelController.SetUnlockLevel(unlocked);
        var buttons = OpenMap();
        var scroll = All<ScrollView>().Single();
        // With nothing to scroll, top and bottom would be the same offset and the cases below
        // would prove nothing.
        Assert.True(scroll.scrollRange > 0, "the trail is taller than the screen");
        switch (where)
        {
            case "bottom":
                Assert.Equal(scroll.scrollRange, scroll.scrollOffset, 1);
                break;
            case "top":
                Assert.Equal(0, scroll.scrollOffset, 1);
                break;
            default:
                var view = scroll.viewport!.GetScreenRect();
                var centre = Centre(buttons[unlocked - 1]);
                // The medallion's centre lies 70% of the view's height from view.y, which leaves
                // the 30% of the case's name beyond it. The comparison is to one decimal place.
                Assert.Equal(view.y + view.height * 0.7f, centre.Y, 1);
                break;
        }
    }

    [Fact]
    public void AShortTrailIsNotScrolledPastItsTop()
    {
        // A trail of 500 fits a view of 720, so the offset is 0. For a trail of 2000 the offset
        // stays between 0 and 2000 - 720 = 1280, which a target at 100 and one at 1950 reach at
        // either end.
        Assert.Equal(0, MapController.ScrollOffsetFor(720, 500, 400));
        Assert.Equal(0, MapController.ScrollOffsetFor(720, 2000, 100));
        Assert.Equal(1280, MapController.ScrollOffsetFor(720, 2000, 1950));
    }

    [Fact]
    public void TheLuckyDrawOpensByItselfOnlyOnTheFirstMapVisitOfARun()
    {
        var outside = Outside();
        // Creates the object that holds the run's flags; it survives the scene changes below, so
        // the second map visit still finds the draw marked as shown.
        LoadingScene.StartupObject();
        OpenMap();
        Enter(SceneLoader.HOME);
        Enter(SceneLoader.MAP);
        Assert.Equal(1, outside.luckyDraws);
        Assert.True(LoadingOnces.Instance!.firstShowLuck);
    }

    /// <summary>
    /// Without a rating or a recent decline, levels 6, 10, 15 and 20 prompt. Level 5 does not,
    /// although it is a multiple of five. A rating given silences the prompt, and so does a decline
    /// 600 seconds ago, while one 3600 seconds old no longer does.
    /// </summary>
    [Theory]
    [InlineData(6, false, null, true)]
    [InlineData(7, false, null, false)]
    [InlineData(8, false, null, false)]
    [InlineData(9, false, null, false)]
    [InlineData(10, false, null, true)]
    [InlineData(11, false, null, false)]
    [InlineData(15, false, null, true)]
    [InlineData(20, false, null, true)]
    [InlineData(5, false, null, false)]
    [InlineData(10, true, null, false)]
    [InlineData(10, false, 600.0, false)]
    [InlineData(10, false, 3600.0, true)]
    public void AfterAPlayedLevelTheRatingPromptComesAtLevelSixAndEveryFifthNeverSoonAfterADecline(
        int unlocked, bool rated, double? declinedSecondsAgo, bool prompted)
    {
        var outside = Outside();
        outside.adManager = true;
        LevelController.SetUnlockLevel(unlocked);
        CPlayerPrefs.SetBool(PrefKeys.RATE_GAME, rated);
        // Stored as a point in time, so the age in the test data is taken off the current time.
        // Null stores nothing, as for a player who never declined.
        if (declinedSecondsAgo is { } ago) CPlayerPrefs.SetDouble(PrefKeys.ASK_RATE_TIME, CUtils.GetCurrentTime() - ago);
        // Raised by hand, as if a level had just been played. The map lowers it on arrival, which
        // is why the second visit further down adds neither an ad nor a prompt.
        LoadingScene.StartupObject().hasPlayed = true;

        OpenMap();
        Assert.Equal(1, outside.interstitials);
        Assert.Equal(prompted ? 1 : 0, outside.ratePrompts);
        Assert.False(LoadingOnces.Instance!.hasPlayed);

        // Back on the map without playing: no interstitial, no prompt.
        Enter(SceneLoader.HOME);
        Enter(SceneLoader.MAP);
        Assert.Equal(1, outside.interstitials);
        Assert.Equal(prompted ? 1 : 0, outside.ratePrompts);
    }

    [Fact]
    public void WithoutAnAdManagerThePlayedFlagWaitsAndTheFeaturedGameIsCheckedInstead()
    {
        var outside = Outside();
        outside.promotionDownloaded = true;
        LoadingScene.StartupObject().hasPlayed = true;
        Boot(SceneLoader.MAP);
        // Assigned once Boot has provided the dialog controller, and before the frame whose
        // outcome is checked.
        DialogController.instance!.highAdPlane = new GameObject("HighAdPlane");
        Step();
        Assert.True(LoadingOnces.Instance!.hasPlayed);
        // Exactly one check, made with firstLaunch false.
        Assert.Equal(new[] { false }, outside.checks);
    }

    [Fact]
    public void TheShippedTrailClimbsThroughEveryWorldWithASignAndItsOwnGroundWhereEachBegins()
    {
        var buttons = OpenMap();
        // Division rounded up, so a last world that is only partly filled still counts as one.
        var worlds = (buttons.Count + MapWorlds.LEVELS_PER_WORLD - 1) / MapWorlds.LEVELS_PER_WORLD;
        Assert.Equal(MapWorlds.All.Length, worlds);
        var signs = World.Find("WorldSigns")!.transform.Children.Select(t => t.gameObject).ToList();
        Assert.Equal(MapWorlds.All.Select(w => "World" + w.number), signs.Select(s => s.name));
        Assert.All(MapWorlds.All, w => Assert.Contains(signs[w.number - 1].GetComponentsInChildren<Text>(), t => t.text == Texts.Get(w.name)));
        // Each sign sits between the last medallion of the world before and the first of its own.
        for (var w = 1; w < worlds; w++)
        {
            // Worlds count from 0 here, so w * LEVELS_PER_WORLD is the first button of world w and
            // the one before it closes the previous world. World 0 has no predecessor, hence the
            // start at 1.
            var y = Centre(signs[w].GetComponent<Image>()!).Y;
            var last = Centre(buttons[w * MapWorlds.LEVELS_PER_WORLD - 1]).Y;
            var first = Centre(buttons[w * MapWorlds.LEVELS_PER_WORLD]).Y;
            // Min and Max spare the test from assuming in which direction y grows along the trail.
            Assert.InRange(y, Math.Min(first, last), Math.Max(first, last));
        }
        // Every world after the first lays its own ground; a medallion wears its world's tint.
        var grounds = World.Find("WorldGrounds")!.transform.Children.Select(t => t.gameObject.GetComponent<Image>()!.sprite).ToList();
        // Range takes a start and a count, so this gives the worlds from 2 to the last.
        Assert.Equal(Enumerable.Range(2, worlds - 1).Select(SpriteNames.MapWorldBand), grounds);
        // Index 35 is level 36, which belongs to the fourth world, index 3 in All.
        var medallion = buttons[35].gameObject.transform.Children.Single(c => c.gameObject.name == "Medallion").gameObject.GetComponent<Image>()!;
        Assert.Equal(MapWorlds.All[3].medallionTint, medallion.color);
    }

    [Fact]
    public void ButtonsAreNumberedInOrderSkippingChildrenThatAreNoLevelButtons()
    {
        var parent = new GameObject("LevelButtons");
        // Inactive while it is being filled, so GotId first becomes active with all three children
        // in place.
        parent.SetActive(false);
        var first = GameObject.CreateChild(parent, "A").AddComponent<LevelButton>();
        GameObject.CreateChild(parent, "Signpost");
        var second = GameObject.CreateChild(parent, "B").AddComponent<LevelButton>();
        parent.AddComponent<GotId>();
        parent.SetActive(true);
        // The signpost sits between the two, yet B gets 1 and not its child index 2.
        Assert.Equal((0, 1), (first.id, second.id));
    }

    [Fact]
    public void TheHeaderShowsTheBackendNameAndTheStoredCountryAndFollowsChanges()
    {
        ArchiveData.GetInstance().SetSelfName("Amara");
        ArchiveData.GetInstance().SetSelfCountryCode("KE");
        ArchiveData.GetInstance().SetSelfHeadSpriteIndex(4);
        LoadingScene.BackendObject();
        OpenMap();
        var map = MapController.instance!;
        Assert.Equal("Amara", map.selfNameTxt!.text);
        Assert.True(map.selfCountryImg!.enabled);
        Assert.Equal(SpriteNames.Flag("KE"), map.selfCountryImg.sprite);
        Assert.Equal(SpriteNames.Head(4), map.selfHeadImg!.sprite);

        ArchiveData.GetInstance().SetSelfCountryCode("ZZ");
        // Storing the country does not by itself refresh the header; the event does. For "ZZ" the
        // flag image is switched off.
        EventDispatcher.GetInstance().TriggerEvent(EventStringEnum.OnSelfInfoChanged);
        Assert.False(map.selfCountryImg.enabled);

        // Gone with its scene, the map no longer listens.
        Enter(SceneLoader.HOME);
        // "KE" switched the flag on earlier, so a map still listening would enable the image
        // again. That it stays off shows the handler is gone.
        ArchiveData.GetInstance().SetSelfCountryCode("KE");
        EventDispatcher.GetInstance().TriggerEvent(EventStringEnum.OnSelfInfoChanged);
        Assert.False(map.selfCountryImg.enabled);
    }
}
