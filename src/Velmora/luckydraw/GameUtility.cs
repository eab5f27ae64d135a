using System.Globalization;
using Velmora.Platform;
using Velmora.Progress;
using Timer = Velmora.Common.Timer;

namespace Velmora.LuckyDraw;

/// <summary>The lucky draw's clock rules, delayed calls and the deep child search. One persistent instance.</summary>
public sealed class GameUtility : Component
{
    /// <summary>The free daily spin comes back at this hour of the local clock.</summary>
    public const int FREE_SPIN_HOUR = 6;

    /// <summary>A stored stamp this small means no free spin was ever taken.</summary>
    public const int NEVER_STAMP = 100;

    /// <summary>The world's instance, made on a persistent object when there is none yet.</summary>
    public static GameUtility GetInstance()
    {
        var found = ServiceTable.Root.Get<GameUtility>();
        if (found.Exists()) return found;
        var go = new GameObject("GameUtility");
        go.DontDestroyOnLoad();
        var made = go.AddComponent<GameUtility>();
        ServiceTable.Root.Set(made);
        return made;
    }

    protected override void OnDestroy() => ServiceTable.Root.Remove(this);

    /// <summary>True when the daily wheel's free spin is available now.</summary>
    public bool GetNowTimeHourIsOver6ColockCanLuckDraw()
    {
        var stamp = ArchiveData.GetInstance().GetLuckDrawServerCoinConvertDate();
        if (stamp <= NEVER_STAMP) return true;
        var now = ProgressClock.Now();
        var last = GetTimeByTimeStap(stamp.ToString(CultureInfo.InvariantCulture));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "now  day{0} hour {1}  minute {2} seconds {3}", now.Day, now.Hour, now.Minute, now.Second));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "lastRecieve day{0} hour {1}  minute {2} seconds {3}", last.Day, last.Hour, last.Minute, last.Second));
        return CanFreeSpin(last, now);
    }

    /// <summary>
    /// The free-spin rule between the last free spin and now: never before 06:00; on another day
    /// of the month, yes; on the same day only when the last one was taken before 06:00. Only
    /// the day of the month is compared, so a spin exactly a month later counts as the same day.
    /// </summary>
    public static bool CanFreeSpin(DateTime last, DateTime now)
    {
        if (now.Hour < FREE_SPIN_HOUR) return false;
        if (last.Day != now.Day) return true;
        return last.Hour < FREE_SPIN_HOUR;
    }

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC (in local time) to <paramref name="time"/>.</summary>
    public int ConvertDateTimeInt(DateTime time) => ProgressClock.DateToInt(time);

    /// <summary>The local date and time of a stamp given as decimal text; the epoch itself when it is not a number.</summary>
    public DateTime GetTimeByTimeStap(string timeStap) =>
        ProgressClock.IntToDate(long.TryParse(timeStap, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0);

    /// <summary>Runs <paramref name="callBack"/> after <paramref name="time"/> seconds on this component.</summary>
    public void DelayTime(float time, Action callBack, bool isInGame)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        Timer.Schedule(this, time, () => callBack());
    }

    /// <summary>The first descendant named <paramref name="childName"/>: a direct child first, else depth-first in order.</summary>
    public static Transform? FindDeepChild(Transform parent, string childName)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var child in parent.Children)
            if (child.gameObject.name == childName) return child;
        foreach (var child in parent.Children)
            if (FindDeepChild(child, childName) is { } found) return found;
        return null;
    }

    public static T? FindDeepChild<T>(Transform parent, string childName) where T : Component =>
        FindDeepChild(parent, childName)?.gameObject.GetComponent<T>();
}
