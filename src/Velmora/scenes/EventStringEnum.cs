/*
 * Supplies the string keys under which listeners are added to the event bus and events are
 * triggered on it.
 */
namespace Velmora.Scenes;

/// <summary>Names of the events on the bus.</summary>
public static class EventStringEnum
{
    public const string OnSelfInfoChanged = "On_OnSelfInfoChanged";
    public const string OnHighlyRecommentedDataDownload = "On_HighlyRecommented_DataDownload";
    public const string OnCommonRecommentedIconChanged = "On_CommonRecommented_IconChanged";
    /// <summary>
    /// The prefix is ON_ here, unlike the On_ of the other keys; the bus compares keys by case, so
    /// use the constant and not a typed-out string.
    /// </summary>
    public const string OnPromotionAdsOn = "ON_Promotion_Ads_On";
    public const string OnPlayFabLeaderBoardChanged = "On_OnPlayFabLeaderBoardChanged";
    public const string OnLeaderboardPlayerInfoChanged = "On_OnLeaderboardPlayerInfoChanged";
    public const string OnPlayFabHeadDownloadSuccess = "On_OnPlayFabHeadDownloadSuccess";
    public const string OnGooglePlayPurchaseSuccess = "On_GooglePlay_PurchaseSuccess";
    public const string OnGooglePlayPurchaseFailed = "On_GooglePlay_PurchaseFailed";
}
