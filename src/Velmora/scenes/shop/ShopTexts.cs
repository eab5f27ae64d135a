namespace Velmora.Scenes;

/// <summary>Every text the shop, the purchaser and the store confirmation show, in one place.</summary>
public static class ShopTexts
{
    public const string NotEnoughCoins = "Not enough rubies, please buy more.";
    public const string BoosterBought = "Succesful";
    /// <summary>Looked up by key: "PURCHASE_SUCCESSFUL".</summary>
    public const string PurchaseSuccessful = "Purchase complete: rubies added!";
    /// <summary>Looked up by key: "CHECK_CONNECTION".</summary>
    public const string CheckConnection = "The store is not available. Please check your connection.";

    public const string Title = "Temple Shop";
    public const string BoostersTab = "Boosters";
    public const string CoinsTab = "Rubies";
    public const string Close = "Close";

    public const string StoreTitle = "Test store — no money is charged";
    public const string StoreBuy = "Buy";
    public const string StoreCancel = "Cancel";

    public static readonly string[] BoosterNames = { "Rain of Bombs", "Bomb", "Rainbow Marble", "Paint Ball", "Backward" };
    public static readonly string[] BoosterHints =
    {
        "Bombs fall on the chains", "Your marble becomes a bomb", "Matches any colour", "Repaints what it hits",
        "The chains roll back",
    };

    /// <summary>The localized text of a key the purchaser uses; the key itself when unknown.</summary>
    public static string Localized(string key) => key switch
    {
        "PURCHASE_SUCCESSFUL" => PurchaseSuccessful,
        "CHECK_CONNECTION" => CheckConnection,
        _ => key,
    };
}
