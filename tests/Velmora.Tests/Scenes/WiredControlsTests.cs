/*
 * Plays through the home and map screens as a user would, with mouse clicks, typed characters and
 * the back key. Home() or a direct map boot builds the screen, Named finds a button, the fixture's
 * Click presses its centre, and Run lets dialogs open or close before Current is read. Purchases
 * go to a test store in a temporary folder, and tests that would open a web page replace
 * UrlOpener.Launcher. The launcher's return value decides whether the page counts as opened or its
 * address is shown in a toast.
 */
using Velmora.Ads;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Scenes;

/// <summary>Controls of the screens as the game builds and copies them, clicked through the event system.</summary>
public sealed class WiredControlsTests : SceneFixture
{
    private readonly TempFolder storeFolder = new();

    public WiredControlsTests()
    {
        // The base constructor has already reset the statics, so this hook stays in place, and it
        // is set before a test builds a scene. Confirmation goes through StoreConfirmDialog, so a
        // purchase completes only after a click on its yes button.
        Purchaser.createService = () => new Velmora.Platform.Purchasing.TestStore(storeFolder.Path, PurchaseCatalogue.Listing)
        {
            confirm = StoreConfirmDialog.Ask,
        };
    }

    public override void Dispose()
    {
        // The base puts the statics back first, so the store hook is dropped before its folder is
        // released.
        base.Dispose();
        storeFolder.Dispose();
    }

    private void Home()
    {
        LoadingScene.StartupObject();
        Boot(SceneLoader.HOME);
        Step(3);
    }

    /// <summary>
    /// Given a live parent, it searches that subtree, which matters for names such as "5" or
    /// "Button_Close" that may occur elsewhere. With a null or destroyed parent it searches by name
    /// through GameObject.Find. A missing object fails the test by name, but an object without a
    /// Button component comes back as null.
    /// </summary>
    private static Button Named(string name, Component? under = null)
    {
        var go = under.Exists() ? Find(under.transform, name) : GameObject.Find(name);
        Assert.True(go.Exists(), $"no '{name}'");
        return go!.GetComponent<Button>()!;
    }

    /// <summary>
    /// Tests the object itself first, then its children in order and in depth, and returns the
    /// first match. It does not look at the active state, so hidden objects are found too.
    /// </summary>
    private static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        for (var i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    private Dialog? Current => DialogController.instance!.current;

    [Fact]
    public void ARubyPackAsksTheTestStoreAndBuyCreditsItsRubies()
    {
        Home();
        Click(Named("ShopButton"));
        Run(0.5f);
        var shop = Assert.IsType<ShopDialog>(Current);
        Click(shop.tabButtons[ShopDialog.COIN_TAB]!);
        Assert.Equal(ShopDialog.COIN_TAB, shop.currentTab);
        var before = CurrencyController.GetBalance();

        Click(shop.packButtons[0]!);
        Run(0.5f);
        var ask = Assert.IsType<StoreConfirmDialog>(Current);
        Click(ask.yesButton!);
        Run(0.5f);

        // The first pack button is expected to sell the first catalogue item, so the two orders
        // have to stay in step.
        Assert.Equal(before + PurchaseCatalogue.Items()[0].value, CurrencyController.GetBalance());
    }

    [Theory]
    [InlineData("Button_Done")]
    [InlineData("Button_Close")]
    public void TheProfileClosesWithTheMouse(string button)
    {
        Home();
        Click(Named("ProfileButton"));
        Run(0.5f);
        var profile = Assert.IsType<SelfProfile>(Current);

        Click(Named(button, profile));
        Run(1);

        Assert.Null(Current);
        Assert.False(profile.Exists());
    }

    [Fact]
    public void TheRatingPopupOpensFromTheHomeScreenAndItsStarsAndRateWork()
    {
        Home();
        var open = Named("RateUs");
        var shop = Named("ShopButton");
        // Click aims at the centre of a control, and overlapping buttons could send that click to
        // the wrong one.
        Assert.True(Rect.Intersect(open.rectTransform.GetScreenRect(), shop.rectTransform.GetScreenRect()).IsEmpty, "the opener lies under the shop button");

        Click(open);
        var popup = World.FindObjectOfType<UIRatingPopup>();
        Assert.True(popup.Exists() && popup.gameObject.activeInHierarchy, "the popup did not open");
        Click(Named("5", popup));
        Assert.Equal(5, popup!._selectedStarNum);
        Assert.True(popup._btnRate!.gameObject.activeInHierarchy);
        Assert.False(popup._btnWrite!.gameObject.activeInHierarchy);

        var opened = new List<string>();
        // Records the address instead of starting a browser, and returns true to report that it
        // was opened.
        UrlOpener.Launcher = url => { opened.Add(url); return true; };
        Click(popup._btnRate);

        Assert.True(CPlayerPrefs.GetBool(PrefKeys.RATE_GAME, false));
        Assert.Single(opened);
        Assert.False(popup.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Gives an empty string while the toast is hidden, so text left over from an earlier message
    /// is not mistaken for a visible one.
    /// </summary>
    private string ToastText => Toast.instance!.text!.gameObject.activeInHierarchy ? Toast.instance.text.text : "";

    [Fact]
    public void MoreGamesOpensTheMakersPageAndWithoutAnOpenerTheAddressIsToasted()
    {
        Home();
        var opened = new List<string>();
        UrlOpener.Launcher = url => { opened.Add(url); return true; };
        Click(Named("ButtonMoreGames"));
        Assert.Equal([StoreLinks.DeveloperPage], opened);

        UrlOpener.Launcher = _ => false;
        Click(Named("ButtonMoreGames"));
        Assert.Contains(StoreLinks.DeveloperPage, ToastText);
    }

    [Fact]
    public void TheMapsPromotionIconTellsTheAddressWhenNothingCanOpenIt()
    {
        LoadingScene.StartupObject();
        Boot(SceneLoader.MAP);
        Run(0.5f);
        // The lucky draw may open over the map without being asked for. It has to be closed first,
        // or it would stand between the mouse and the icon.
        if (Current is LuckyDraw.LuckDrawPlane) Click(Named("Button_Quit"));
        Run(1);
        var icon = World.FindObjectOfType<AdsPromotionIcon>();
        Assert.True(icon.Exists() && icon.button!.gameObject.activeInHierarchy, "no promotion icon on the map");
        UrlOpener.Launcher = _ => false;

        Click(icon.button);

        Assert.Contains("https://velmora.example/games/", ToastText);
    }

    private AdHighlyRecommented FeaturedPanel => DialogController.instance!.highAdPlane!.GetComponent<AdHighlyRecommented>()!;

    private SelfProfile OpenProfile()
    {
        Click(Named("ProfileButton"));
        Run(0.5f);
        return Assert.IsType<SelfProfile>(Current);
    }

    [Fact]
    public void AFocusedNameFieldOwnsSpaceAndTheBackKey()
    {
        Home();
        // With no featured game in the list, the later check that the panel stays hidden would
        // pass without proving anything.
        Assert.NotEmpty(PromotionGameManager.instance!.highlyList);
        var profile = OpenProfile();
        var field = Find(profile.transform, "InputField_SelfNameInputField")!.GetComponent<InputField>()!;
        Click(field);
        Assert.True(field.isFocused);
        var before = field.text;

        // A key press and a typed character are separate inputs, so a real space bar needs both.
        // The press must not bring up the featured panel, while the character must reach the
        // field.
        World.Input.PressKey(Key.Space);
        World.Input.TypeChar(' ');
        World.Input.TypeChar('x');
        Step(3);
        Assert.False(FeaturedPanel.IsShowing);
        Assert.Equal(before + " x", field.text);

        // The first Escape only takes the focus from the field and leaves the profile open. The
        // second one closes the profile.
        PressKey(Key.Escape);
        Assert.False(field.isFocused);
        Assert.Same(profile, Current);

        PressKey(Key.Escape);
        Run(1);
        Assert.Null(Current);
    }

    [Fact]
    public void AFeaturedGameThatComesDueOverADialogWaitsUntilItCloses()
    {
        Home();
        var profile = OpenProfile();
        // Makes the featured game due while the profile is open. It is not called again after the
        // profile closes, so the panel can appear only if this request was kept.
        AdsSetup.CheckHighRecommendation(true);
        Step(2);
        Assert.False(FeaturedPanel.IsShowing);

        Click(Named("Button_Done", profile));
        Run(1);
        Assert.Null(Current);
        Assert.True(FeaturedPanel.IsShowing);
    }

    [Fact]
    public void TheBackKeyOnTheLeaderboardClosesOnlyTheLeaderboard()
    {
        Home();
        Click(Named("LeaderBoardButton"));
        Step(2);
        var board = DialogController.instance!.leaderBoard!;
        Assert.True(board.activeInHierarchy);

        PressKey(Key.Escape);
        Run(1);

        Assert.False(board.activeInHierarchy);
        // The leaderboard is not the current dialog, and Escape on a bare home screen opens the
        // quit question. A null Current therefore shows that the key was not used twice.
        Assert.Null(Current);
    }

    [Fact]
    public void TheMapsFreeCoinsButtonShowsTheRewardedCardOnceAVideoIsReady()
    {
        LoadingScene.StartupObject();
        Boot(SceneLoader.MAP);
        Run(0.5f);
        if (Current is LuckyDraw.LuckDrawPlane) Click(Named("Button_Quit"));
        // Leaves time for a video to become ready before the button is made to check for one.
        Run(3);
        var free = World.FindObjectOfType<RewardedButton>()!;
        // Its own check comes round every CHECK_INTERVAL seconds; this is that check.
        free.CheckVideo();
        Step();
        Assert.True(free.content!.activeInHierarchy);

        Click(free.button!);
        Step(2);

        Assert.Contains(World.Objects, o => o.Exists() && o.activeInHierarchy && o.name == "Rewarded");
    }
}
