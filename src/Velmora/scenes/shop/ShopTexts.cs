using Velmora.Localization;

namespace Velmora.Scenes;

/// <summary>The terms of every text the shop, the purchaser and the store confirmation show, in one place.</summary>
public static class ShopTexts
{
    public const string NotEnoughCoins = "SHOP_NOT_ENOUGH_RUBIES";
    public const string BoosterBought = "SHOP_BOOSTER_BOUGHT";
    public const string PurchaseSuccessful = "PURCHASE_SUCCESSFUL";
    public const string CheckConnection = "CHECK_CONNECTION";

    public const string Title = "SHOP_TITLE";
    public const string BoostersTab = "SHOP_TAB_BOOSTERS";
    public const string CoinsTab = "SHOP_TAB_RUBIES";
    public const string Close = "BUTTON_CLOSE";
    public const string Unit = "SHOP_UNIT_RUBIES";

    public const string StoreTitle = "STORE_TITLE";
    public const string StoreBuy = "STORE_BUY";
    public const string StoreCancel = "STORE_CANCEL";
    /// <summary>A price, marked as not charged.</summary>
    public const string NotCharged = "STORE_NOT_CHARGED";

    public static readonly string[] BoosterNames =
        { "SHOP_BOOSTER_NAME_0", "SHOP_BOOSTER_NAME_1", "SHOP_BOOSTER_NAME_2", "SHOP_BOOSTER_NAME_3", "SHOP_BOOSTER_NAME_4" };
    public static readonly string[] BoosterHints =
        { "SHOP_BOOSTER_HINT_0", "SHOP_BOOSTER_HINT_1", "SHOP_BOOSTER_HINT_2", "SHOP_BOOSTER_HINT_3", "SHOP_BOOSTER_HINT_4" };

    /// <summary>The text of a term in the current language.</summary>
    public static string Localized(string key) => Texts.Get(key);
}
