/*
 * Holds event names as compile-time constants, without logic or state; another assembly that uses
 * one keeps the old text until it is recompiled.
 */
namespace Velmora.Common;

/// <summary>Names of the title events the game writes through the backend manager.</summary>
public static class Analytics
{
    public const string watchRewardVideoAds = "Event_WatchRewardVideoAds";
    public const string watchVideoAdsSuccess = "Event_WatchVideoAdsSuccess";
    public const string playMapLevelSuccess = "Event_PlayMapLevelSuccess";
    public const string buyBooster = "Event_Buy_Booster";
    public const string littleSpendLuckDraw = "Event_LittleSpent_Luck_Draw";
    public const string playMapLevel = "Event_PlayMapLevel";
    /// <summary>
    /// The text differs from the identifier, so search recorded events for Event_Buy_Shop.
    /// </summary>
    public const string shopBuyCostMoney = "Event_Buy_Shop";
    public const string unlockMapLevelPlane = "Event_Unlock_MapLevelPlane";
    /// <summary>
    /// Unlike the names above, this one and endPlayMapEvent end in an underscore.
    /// </summary>
    public const string startPlayMapEvent = "Event_Start_Play_Map_";
    public const string endPlayMapEvent = "Event_GameEnd_Play_Map_";
}
