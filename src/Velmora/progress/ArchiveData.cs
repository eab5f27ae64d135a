using Velmora.Platform.Stores;

namespace Velmora.Progress;

/// <summary>The plain (unencrypted) settings, each getter and setter one engine store call.</summary>
public sealed class ArchiveData
{
    // It holds nothing: every call goes to the current preference store.
    private static readonly ArchiveData Instance = new();

    private ArchiveData()
    {
    }

    public static ArchiveData GetInstance() => Instance;

    public int GetIsCostMoney() => Prefs.GetInt(PrefKeys.IS_COST_MONEY, 0);


    public int GetSavedDataVersion() => Prefs.GetInt(PrefKeys.SAVED_DATA_VERSION, 0);

    /// <summary>
    /// SaveCloudData raises this by one per upload, and a merge replaces it with the cloud record's
    /// version.
    /// </summary>
    public void SetSavedDataVersion(int value) => Prefs.SetInt(PrefKeys.SAVED_DATA_VERSION, value);

    public string GetWeapon() => Prefs.GetString(PrefKeys.WEAPON, "");

    public void SetWeapon(string value) => Prefs.SetString(PrefKeys.WEAPON, value);

    public int GetCloudSavePending() => Prefs.GetInt(PrefKeys.CLOUD_SAVE_PENDING, 0);

    /// <summary>
    /// At login, 1 makes equal versions upload: with local 3 and cloud 3 the local side wins, while
    /// cloud 4 is merged first and then uploaded.
    /// </summary>
    public void SetCloudSavePending(int value) => Prefs.SetInt(PrefKeys.CLOUD_SAVE_PENDING, value);

    public int GetIsNeedDownLoadLeaderboard() => Prefs.GetInt(PrefKeys.IS_NEED_DOWNLOAD_LEADERBOARD, 0);

    public void SetIsNeedDownLoadLeaderboard(int value) => Prefs.SetInt(PrefKeys.IS_NEED_DOWNLOAD_LEADERBOARD, value);

    public int GetSelfHeadSpriteIndex() => Prefs.GetInt(PrefKeys.SELF_HEAD_INDEX, -1);

    public void SetSelfHeadSpriteIndex(int value) => Prefs.SetInt(PrefKeys.SELF_HEAD_INDEX, value);

    /// <summary>
    /// Marks local progress the cloud record does not hold yet. Every writer of progress the record
    /// carries (coins, stars, unlock, star string, the paid flag) calls this, so the mark lands in the same save as the value: whatever kill comes
    /// before the upload, the next login knows the local side is newer.
    /// </summary>
    public void MarkCloudSavePending()
    {
        if (GetCloudSavePending() != 1) SetCloudSavePending(1);
    }

    public void SetIsCostMoney(int value)
    {
        if (Prefs.HasKey(PrefKeys.IS_COST_MONEY) && GetIsCostMoney() == value) return;
        Prefs.SetInt(PrefKeys.IS_COST_MONEY, value);
        MarkCloudSavePending();
    }

    public string GetSelfName() => Prefs.GetString(PrefKeys.SELF_NAME, "");

    public void SetSelfName(string value) => Prefs.SetString(PrefKeys.SELF_NAME, value);

    public string GetSelfCountryCode() => Prefs.GetString(PrefKeys.SELF_COUNTRY_CODE, "");

    public void SetSelfCountryCode(string value) => Prefs.SetString(PrefKeys.SELF_COUNTRY_CODE, value);

    public int GetLuckDrawServerCoinConvertDate() => Prefs.GetInt(PrefKeys.LUCK_DRAW_SERVER_COIN_CONVERT_DATE, 0);

    /// <summary>Stamps the last free lucky draw with the current date.</summary>
    public void SetLuckDrawServerCoinConvertDate() =>
        Prefs.SetInt(PrefKeys.LUCK_DRAW_SERVER_COIN_CONVERT_DATE, ProgressClock.CurrentDateInt());
}
