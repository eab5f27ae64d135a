using Velmora.Platform;

namespace Velmora.Progress;

/// <summary>
/// What a won level reports beyond the device: leaderboards (the level-lock report is where the
/// next level opens, so an implementation calls <see cref="LevelCompletion.RaiseUnlockLevel"/>
/// itself), the level-complete title event and the cloud save. The backend client registers
/// itself in its world; a world without one plays offline.
/// </summary>
public interface ILevelReports
{
    /// <summary>Called with (total stars, false) and, when the won level was the highest open one, with (level + 1, true).</summary>
    void ReportLeaderboard(int num, bool isLevelLock);

    void SendLevelCompleteEvent(int level);

    void UploadCloudSave();
}

/// <summary>What a won level writes, in order; offline only the unlock happens, locally.</summary>
public static class LevelCompletion
{
    private static ILevelReports? Reports => ServiceTable.Root.Get<ILevelReports>();

    /// <summary>Uploads the cloud save record; null while the world has no backend client.</summary>
    public static Action? UploadCloudSave => Reports is { } reports ? reports.UploadCloudSave : null;

    /// <summary>Stores a won level's result; a lost level stores nothing and never comes here.</summary>
    public static void RecordWin(int level, int stars)
    {
        // The stars, the unlock and the cloud save's version land in one save: no kill can split them.
        using var batch = Platform.Stores.Prefs.Batch();
        LevelController.SetNumStar(level, stars);
        LevelController.SetStarString(level, stars);
        CurrencyController.CreditStar(stars);
        var reports = Reports;
        Report(reports, LevelController.AllStar(), false);
        if (level == LevelController.GetUnlockLevel())
        {
            Report(reports, level + 1, true);
        }
        CPlayerPrefs.Save();
        reports?.SendLevelCompleteEvent(level);
        reports?.UploadCloudSave();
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

    private static void Report(ILevelReports? reports, int num, bool isLevelLock)
    {
        if (reports is not null) reports.ReportLeaderboard(num, isLevelLock);
        else if (isLevelLock) RaiseUnlockLevel(num);
    }
}
