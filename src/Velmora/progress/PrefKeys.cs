using System.Globalization;

namespace Velmora.Progress;

/// <summary>
/// Every preference key the game uses. These texts are what is on players' disks and in
/// their cloud saves: never rename one.
/// </summary>
public static class PrefKeys
{
    // Encrypted (through CPlayerPrefs).
    public const string CURRENCY = "coins";
    public const string STARS = "stars";
    public const string SAVE_VERSION_CODE = "save_version_code";
    public const string CURRENT_LEVEL = "current_level";
    public const string STRING_STARGOT = "Star_got";
    public const string UNLOCKED_LEVEL = "unlocked_level";
    public const string MUSIC_ENABLED = "music_enabled";
    public const string SOUND_ENABLED = "sound_enabled";
    public const string AIM_GUIDE_ENABLED = "aim_guide_enabled";
    public const string RATE_GAME = "rate_game";
    public const string REMOVE_ADS = "remove_ads";

    // Plain double through CPlayerPrefs.SetDouble.
    public const string ASK_RATE_TIME = "ask_rate_time";

    // Plain, straight in the engine store (ArchiveData).
    public const string IS_COST_MONEY = "IsCostMoney";
    public const string SAVED_DATA_VERSION = "SavedDataVersion";
    public const string IS_NEED_DOWNLOAD_LEADERBOARD = "IsNeedDownLoadLeaderboard";
    public const string SELF_HEAD_INDEX = "SelfHeadIndex";
    public const string SELF_NAME = "SelfName";
    public const string SELF_COUNTRY_CODE = "SelfCountryCode";
    public const string LUCK_DRAW_SERVER_COIN_CONVERT_DATE = "LuckDrawServerCoinConvertDate";
    /// <summary>1 while progress made with uploads off has not reached the cloud record yet.</summary>
    public const string CLOUD_SAVE_PENDING = "CloudSavePending";
    /// <summary>Free text carried in the cloud record's "Booster" field.</summary>
    public const string WEAPON = "weapon";
    /// <summary>Transaction ids of the store purchases granted last (PurchaseGrants).</summary>
    public const string GRANTED_PURCHASES = "granted_purchases";
    /// <summary>Treasure-wheel spins paid for whose prize has not been credited yet (PurchaseGrants).</summary>
    public const string OWED_LUCK_DRAWS = "owed_luck_draws";

    public static string NumStarLevel(int level) => "num_star_level_" + Text(level);

    public static string BoosterNumber(int boosterID) => "booster_" + Text(boosterID) + "_number";

    public static string NumAttemptLevel(int level) => "num_attempt_level_" + Text(level);

    public static string NumOfEnterScene(string scene) => "numof_enter_scene_" + scene;

    /// <summary>Cached promotion list; written and read with the cipher switched off.</summary>
    public static string Promotes(string version) => "promotes_" + version;

    public static string ClickedInstall(string packageId) => packageId + "_clicked_install";

    public static string Rewarded(string packageId) => packageId + "_rewarded";

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
