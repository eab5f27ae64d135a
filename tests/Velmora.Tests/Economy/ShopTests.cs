/*
 * Checks the shop dialog: what a booster costs and adds, that debit and stock are saved together,
 * when the level is paused, and how the footer leads into the shop. Tests open the dialog through
 * OpenShop, which steps a frame before it looks for the current dialog. Coins and booster stock
 * are both read through Prefs.Current, which one test swaps for a moment to see what is on disk.
 */
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Utils = Tarrow.Utils;

namespace Velmora.Tests.Economy;

public sealed class ShopTests : EconomyFixture
{
    private ShopDialog OpenShop()
    {
        ShopDialog.Open();
        Step();
        return Assert.IsType<ShopDialog>(Dialogs.current);
    }

    /// <summary>
    /// The first row pays 10 coins for 4 boosters, taking the stock from 2 to 6. With 9 coins, one
    /// short, nothing changes and the shop turns to the coin tab.
    /// </summary>
    [Theory]
    // coins, booster, coins after, stock after, toast, tab after
    [InlineData(10, 2, 0, 6, "Succesful", ShopDialog.BOOSTER_TAB)]
    [InlineData(9, 2, 9, 2, "Not enough rubies, please buy more.", ShopDialog.COIN_TAB)]
    [InlineData(25, 0, 15, 3, "Succesful", ShopDialog.BOOSTER_TAB)]
    [InlineData(0, 4, 0, 2, "Not enough rubies, please buy more.", ShopDialog.COIN_TAB)]
    public void BuyingABoosterWithCoins(int coins, int booster, int coinsAfter, int stockAfter, string toast, int tabAfter)
    {
        CurrencyController.SetBalance(coins);
        var shop = OpenShop();

        var toasts = ToastsWhile(() => shop.OnBuyBoosterClick(booster));

        Assert.Equal(coinsAfter, CurrencyController.GetBalance());
        Assert.Equal(stockAfter, Utils.GetBoosterNumber(booster));
        Assert.Equal([toast], toasts);
        Assert.Equal(tabAfter, shop.currentTab);
        Assert.Equal(tabAfter == ShopDialog.COIN_TAB, shop.tabPages[ShopDialog.COIN_TAB]!.activeSelf);
    }

    [Fact]
    public void TheDebitAndTheBoostersReachTheDiskInOneSave()
    {
        // Whenever anything is on disk, coins and stock must agree: read the file as a crash would leave it.
        var onDisk = new List<(int coins, int stock)>();
        var file = Store.FilePath;
        // Runs inside the stock notification. A fresh store over the same file makes both getters
        // read what is saved, and the live store is put back before the purchase goes on.
        void ReadDisk(int id)
        {
            var live = Prefs.Current;
            Prefs.Current = new PlayerPrefsStore(file);
            onDisk.Add((CurrencyController.GetBalance(), Utils.GetBoosterNumber(2)));
            Prefs.Current = live;
        }
        CurrencyController.SetBalance(20);
        var shop = OpenShop();
        Utils.onBoosterNumberChanged += ReadDisk;
        try
        {
            shop.OnBuyBoosterClick(2);
            shop.OnBuyBoosterClick(2);
        }
        finally
        {
            // The event is static, so a handler left behind would also run in later tests.
            Utils.onBoosterNumberChanged -= ReadDisk;
        }
        // From 20 coins and 2 boosters: 20 - 10 = 10 with 2 + 4 = 6, then 0 with 10. A separate
        // save for the debit or the stock could show a pair that does not add up.
        Assert.Equal([(10, 6), (0, 10)], onDisk);
        Assert.Equal(["balance changed", "booster 2", "balance changed", "booster 2"], Events);
    }

    [Fact]
    public void TheShopHoldsTheLevelStillUntilItIsClosed()
    {
        var shop = OpenShop();
        // The two runs add up to 0.4 and then 0.6 seconds, one on either side of the half second
        // after which the level pauses.
        Run(0.4f);
        Assert.False(GameState.pauseGame);
        Run(0.2f);
        Assert.True(GameState.pauseGame);

        shop.closeButton!.onClick.Invoke();
        Assert.False(GameState.pauseGame);

        // Closed before the half second is up: the level must not freeze afterwards.
        var again = OpenShop();
        Run(0.2f);
        Dialogs.CloseCurrentDialog();
        Run(1);
        Assert.False(GameState.pauseGame);
    }

    [Fact]
    public void AnEmptyFooterBoosterOpensTheShopAndSpendsNothing()
    {
        var footer = Velmora.Play.FooterBooster.BuildFooter(UIFactory.CreateCanvas("HUD", 5).gameObject);
        Utils.SetBoosterNumber(3, 0);
        Step();
        footer[3].OnClick();
        Step();
        var shop = Assert.IsType<ShopDialog>(Dialogs.current);
        Assert.Equal(ShopDialog.BOOSTER_TAB, shop.currentTab);
        Assert.Equal(0, Utils.GetBoosterNumber(3));

        // Bought there, the footer shows the new stock at once.
        shop.OnBuyBoosterClick(3);
        Step();
        Assert.Equal("5", footer[3].label!.text);
    }

    [Fact]
    public void EveryWayInOpensTheFirstTab()
    {
        var shop = OpenShop();
        // Leaves the coin tab selected before closing, so a tab remembered from the last visit
        // would show up here.
        shop.SelectTab(ShopDialog.COIN_TAB);
        shop.Close();
        Run(1);
        Assert.Equal(ShopDialog.BOOSTER_TAB, OpenShop().currentTab);
        Assert.True(Dialogs.current!.GetComponent<ShopDialog>()!.tabPages[0]!.activeSelf);
    }
}
