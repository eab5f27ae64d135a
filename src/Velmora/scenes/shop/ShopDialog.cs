using System.Globalization;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Timer = Velmora.Common.Timer;
using Velmora.Localization;

namespace Velmora.Scenes;

/// <summary>
/// The shop: boosters for coins on tab 0, coin packs for real money (through the purchaser) on
/// tab 1. A running level stands still half a second after it opens, until it is closed.
/// </summary>
public class ShopDialog : Dialog
{
    public const float PAUSE_DELAY = 0.5f;
    public const int BOOSTER_TAB = 0;
    public const int COIN_TAB = 1;

    public int BOOSTER_PRICE = 10;
    public int[] BOOSTER_NUMBERS = { 1, 3, 4, 5, 5 };

    /// <summary>The pages, by tab.</summary>
    public GameObject?[] tabPages = Array.Empty<GameObject?>();
    /// <summary>The tab buttons, by tab.</summary>
    public Button?[] tabButtons = Array.Empty<Button?>();
    public Button?[] boosterButtons = Array.Empty<Button?>();
    /// <summary>Coin-pack buttons; each is wired to buy its own purchaser index.</summary>
    public Button?[] packButtons = Array.Empty<Button?>();
    public Button? closeButton;
    /// <summary>Amount labels of the booster offers, filled from <see cref="BOOSTER_NUMBERS"/>.</summary>
    public Text?[] boosterAmounts = Array.Empty<Text?>();
    public Text?[] boosterPrices = Array.Empty<Text?>();

    public int currentTab { get; private set; }

    private Timer? pauseTimer;

    protected override void Start()
    {
        base.Start();
        for (var id = 0; id < boosterAmounts.Length && id < BOOSTER_NUMBERS.Length; id++)
            if (boosterAmounts[id].Exists()) boosterAmounts[id]!.text = "x" + BOOSTER_NUMBERS[id].ToString(CultureInfo.InvariantCulture);
        foreach (var price in boosterPrices)
            if (price.Exists()) price.text = BOOSTER_PRICE.ToString(CultureInfo.InvariantCulture);
        pauseTimer = Timer.Schedule(this, PAUSE_DELAY, () => GameState.pauseGame = true);
    }

    /// <summary>Opens the shop on its first tab, replacing any dialog on screen.</summary>
    public static void Open() => DialogShortcuts.ShowReplacing(DialogType.Shop, d =>
    {
        if (d is ShopDialog shop && shop.Exists()) shop.SelectTab(BOOSTER_TAB);
    });

    /// <summary>Shows one tab's page and marks its button.</summary>
    public void SelectTab(int tab)
    {
        currentTab = tab;
        PlayLog.Write($"Shop tab {tab.ToString(CultureInfo.InvariantCulture)} shown.");
        for (var t = 0; t < tabPages.Length; t++)
            if (tabPages[t].Exists()) tabPages[t]!.SetActive(t == tab);
        for (var t = 0; t < tabButtons.Length; t++)
        {
            if (!tabButtons[t].Exists()) continue;
            var image = tabButtons[t]!.targetGraphic as Image;
            if (image.Exists()) image.sprite = t == tab ? SpriteNames.Button : SpriteNames.TabIdle;
        }
    }

    /// <summary>
    /// Buys booster <paramref name="boosterID"/> for coins. The coins and the stock are written in
    /// one save, so a crash can neither give a free booster nor take coins for nothing.
    /// </summary>
    public void OnBuyBoosterClick(int boosterID)
    {
        if (boosterID < 0 || boosterID >= BOOSTER_NUMBERS.Length) return;
        var number = BOOSTER_NUMBERS[boosterID];
        if (!CurrencyController.DebitBalance(BOOSTER_PRICE, () => Tarrow.Utils.StageBoosterNumber(boosterID, number)))
        {
            ShowToast(Texts.Get(ShopTexts.NotEnoughCoins), 1.5f);
            SelectTab(COIN_TAB);
            return;
        }
        Tarrow.Utils.NotifyBoosterNumberChanged(boosterID);
        ShowToast(Texts.Get(ShopTexts.BoosterBought), 1.5f);
    }

    public void BuyProduct(int index)
    {
        if (Purchaser.instance.Exists()) Purchaser.instance.BuyProduct(index);
        else Log.Warning("There is no purchaser to buy with.");
    }

    public void CloseDialog()
    {
        pauseTimer?.Cancel();
        GameState.pauseGame = false;
    }

    // The back key closes it too, and must free the level just the same.
    public override void Close()
    {
        if (isShowing) CloseDialog();
        base.Close();
    }

    public void OnCloseButton() => Close();

    /// <summary>A toast when the scene has a toast strip (tools and tests may run without one).</summary>
    public static void ShowToast(string message, float time)
    {
        if (Toast.instance.Exists()) Toast.ShowMessage(message, time);
        else Log.Info("Toast: " + message);
    }
}
