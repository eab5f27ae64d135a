using System.Globalization;
using Velmora.Localization;

namespace Velmora.LuckyDraw;

/// <summary>The terms of every text the lucky draw shows, in one place.</summary>
public static class LuckDrawTexts
{
    public const string DialogTitle = "LUCK_TITLE";
    public const string DailyTab = "LUCK_TAB_DAILY";
    public const string LittleSpentTab = "LUCK_TAB_TREASURE";
    public const string DailyTitle = "LUCK_DAILY_TITLE";
    public const string LittleSpentTitle = "LUCK_TREASURE_TITLE";
    public const string LittleSpentTips = "LUCK_TIPS_LITTLE_SPEND";
    public const string DailyTips = "LUCK_TIPS_DAILY";
    public const string FreeSpin = "LUCK_FREE_SPIN";
    /// <summary>The treasure spin with its price ({0}).</summary>
    public const string PaidSpin = "LUCK_PAID_SPIN";
    /// <summary>A treasure spin paid for and not yet taken.</summary>
    public const string OwedSpin = "LUCK_OWED_SPIN";
    public const string StarSpin = "LUCK_STAR_SPIN";
    public const string WatchVideo = "LUCK_WATCH_VIDEO";
    public const string Congratulation = "LUCK_CONGRATULATIONS";
    public const string CheckNetwork = "CHECK_NETWORK";
    public const string PurchaseFailed = "PURCHASE_FAILED";
    public const string Receive = "LUCK_COLLECT";

    public static string YouGot(int num) => Texts.Get("LUCK_YOU_GOT", num.ToString(CultureInfo.InvariantCulture));
}
