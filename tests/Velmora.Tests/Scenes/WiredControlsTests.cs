using Velmora.Ads;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Scenes;

/// <summary>Controls of the screens as the game builds and copies them, clicked through the event system.</summary>
[Collection(GlobalPrefsCollection.Name)]
public sealed class WiredControlsTests : SceneFixture
{
    private readonly TempFolder storeFolder = new();

    public WiredControlsTests()
    {
        Purchaser.createService = () => new Velmora.Platform.Purchasing.TestStore(storeFolder.Path, PurchaseCatalogue.Listing)
        {
            confirm = StoreConfirmDialog.Ask,
        };
    }

    public override void Dispose()
    {
        base.Dispose();
        storeFolder.Dispose();
    }

    private void Home()
    {
        LoadingScene.StartupObject();
        Boot(SceneLoader.HOME);
        Step(3);
    }

    private static Button Named(string name, Component? under = null)
    {
        var go = under.Exists() ? Find(under.transform, name) : GameObject.Find(name);
        Assert.True(go.Exists(), $"no '{name}'");
        return go!.GetComponent<Button>()!;
    }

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
        Assert.True(Rect.Intersect(open.rectTransform.GetScreenRect(), shop.rectTransform.GetScreenRect()).IsEmpty, "the opener lies under the shop button");

        Click(open);
        var popup = World.FindObjectOfType<UIRatingPopup>();
        Assert.True(popup.Exists() && popup.gameObject.activeInHierarchy, "the popup did not open");
        Click(Named("5", popup));
        Assert.Equal(5, popup!._selectedStarNum);
        Assert.True(popup._btnRate!.gameObject.activeInHierarchy);
        Assert.False(popup._btnWrite!.gameObject.activeInHierarchy);

        var opened = new List<string>();
        UrlOpener.Launcher = url => { opened.Add(url); return true; };
        Click(popup._btnRate);

        Assert.True(CPlayerPrefs.GetBool(PrefKeys.RATE_GAME, false));
        Assert.Single(opened);
        Assert.False(popup.gameObject.activeInHierarchy);
    }
}
