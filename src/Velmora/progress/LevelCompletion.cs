namespace Velmora.Progress;

/// <summary>
/// What a won level writes, in order. The backend side (leaderboards, the level-complete
/// title event, the cloud save) is reached through hooks the backend sets once it exists;
/// until then the game runs offline and only the unlock happens locally.
/// </summary>
public static class LevelCompletion
{
    // Null means the offline default, the local unlock.
    private static Action<int, bool>? _reportLeaderboard;

    /// <summary>
    /// Called with (total stars, false) and then, when the won level was the highest open one,
    /// with (level + 1, true). The level-lock report is where the next level gets unlocked, so
    /// a replacement must call <see cref="RaiseUnlockLevel"/> itself.
    /// </summary>
    public static Action<int, bool> ReportLeaderboard
    {
        get => _reportLeaderboard ?? UnlockLocally;
        set => _reportLeaderboard = value;
    }

    /// <summary>The level-complete title event, given the level number.</summary>
    public static Action<int>? SendLevelCompleteEvent { get; set; }

    /// <summary>Uploads the cloud save record.</summary>
    public static Action? UploadCloudSave { get; set; }

    /// <summary>The offline defaults. Only <see cref="GameStatics"/> calls this.</summary>
    internal static void ResetStatics()
    {
        _reportLeaderboard = null;
        SendLevelCompleteEvent = null;
        UploadCloudSave = null;
    }

    /// <summary>Stores a won level's result; a lost level stores nothing and never comes here.</summary>
    public static void RecordWin(int level, int stars)
    {
        // The stars, the unlock and the cloud save's version land in one save: no kill can split them.
        using var batch = Platform.Stores.Prefs.Batch();
        LevelController.SetNumStar(level, stars);
        LevelController.SetStarString(level, stars);
        CurrencyController.CreditStar(stars);
        ReportLeaderboard(LevelController.AllStar(), false);
        if (level == LevelController.GetUnlockLevel())
        {
            ReportLeaderboard(level + 1, true);
        }
        CPlayerPrefs.Save();
        SendLevelCompleteEvent?.Invoke(level);
        UploadCloudSave?.Invoke();
    }

    /// <summary>Opens <paramref name="level"/> unless it is open already; true when it changed.</summary>
    public static bool RaiseUnlockLevel(int level)
    {
        if (LevelController.GetUnlockLevel() >= level)
        {
            return false;
        }
        LevelController.SetUnlockLevel(level);
        CPlayerPrefs.Save();
        return true;
    }

    private static void UnlockLocally(int num, bool isLevelLock)
    {
        if (isLevelLock)
        {
            RaiseUnlockLevel(num);
        }
    }
}
