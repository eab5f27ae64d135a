/*
 * Keeps the lucky draw's wording as constants, which LuckDrawTemplates reads while building and
 * LuckDrawResult while running; only the prize line is composed on demand.
 */
namespace Velmora.LuckyDraw;

/// <summary>Every text the lucky draw shows, in one place.</summary>
public static class LuckDrawTexts
{
    public const string DialogTitle = "Lucky Draw";
    public const string DailyTab = "Daily";
    public const string LittleSpentTab = "Treasure";
    public const string DailyTitle = "Daily Fortune";
    public const string LittleSpentTitle = "Treasure Wheel";
    public const string LittleSpentTips = "Spend a little money to try your luck";
    public const string DailyTips = "Get back once a day for free Fortunate chance";
    public const string FreeSpin = "FREE SPIN";
    /// <summary>
    /// LuckDrawTemplates appends two spaces and the listed price.
    /// </summary>
    public const string PaidSpin = "SPIN";
    /// <summary>A treasure spin paid for and not yet taken.</summary>
    public const string OwedSpin = "SPIN  (paid)";
    /// <summary>
    /// The 5 is literal text and follows no value in code.
    /// </summary>
    public const string StarSpin = "SPIN  5";
    public const string WatchVideo = "Watch a video: free spin";
    public const string Congratulation = "Congratulations!";
    /// <summary>
    /// Shown for any video that did not finish, a skipped one included.
    /// </summary>
    public const string CheckNetwork = "Check Network!";
    public const string PurchaseFailed = "Purchase Failed";
    public const string Receive = "Collect";

    /// <summary>
    /// YouGot(50) gives "You Got 50 !!!", formatted alike in every locale.
    /// </summary>
    public static string YouGot(int num) => "You Got " + num.ToString(System.Globalization.CultureInfo.InvariantCulture) + " !!!";
}
