using Velmora.BackendClient;
using Velmora.Platform;

namespace Velmora.Ads;

/// <summary>
/// The title events the game writes to the backend for its statistics. Each is sent through
/// the backend manager, which skips it when the player is not logged in.
/// </summary>
public static class Analytics
{
    public const string watchRewardVideoAds = "Event_WatchRewardVideoAds";
    public const string watchVideoAdsSuccess = "Event_WatchVideoAdsSuccess";
    public const string playMapLevelSuccess = "Event_PlayMapLevelSuccess";
    public const string buyBooster = "Event_Buy_Booster";
    public const string littleSpendLuckDraw = "Event_LittleSpent_Luck_Draw";

    // Named for the statistics sheet; nothing in the game writes these.
    public const string playMapLevel = "Event_PlayMapLevel";
    public const string shopBuyCostMoney = "Event_Buy_Shop";
    public const string unlockMapLevelPlane = "Event_Unlock_MapLevelPlane";
    public const string startPlayMapEvent = "Event_Start_Play_Map_";
    public const string endPlayMapEvent = "Event_GameEnd_Play_Map_";

    /// <summary>The suffix of the lucky draw's video events.</summary>
    public const string LuckDrawSuffix = "_LuckDraw";

    public static void Send(string eventName)
    {
        if (PlayFabManager.instance.Exists()) PlayFabManager.instance.TriggerCustomEvent(eventName);
    }
}
