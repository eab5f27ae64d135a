using System.Diagnostics.CodeAnalysis;

namespace Velmora.Scenes;

/// <summary>
/// Where the map meets the ads, cross-promotion, rating, lucky draw and backend work that comes
/// later. Until each is set it does nothing, or answers "not there".
/// </summary>
public static class MapHooks
{
    /// <summary>True when an ad manager exists.</summary>
    public static Func<bool> AdManagerExists;

    /// <summary>Shows the banner ad.</summary>
    public static Action ShowBanner;

    /// <summary>Shows an interstitial ad and calls back when it closes.</summary>
    public static Action<Action> ShowInterstitial;

    /// <summary>True when the backend reports the promotion data as downloaded.</summary>
    public static Func<bool> IsPromotionDataDownloaded;

    /// <summary>True when the promotion manager lists at least one highly recommended game.</summary>
    public static Func<bool> HasHighlyRecommendedGames;

    /// <summary>Asks the featured-game panel to check whether to show itself (true: as first launch).</summary>
    public static Action<bool> CheckHighRecommendation;

    /// <summary>Opens the lucky draw; by default its dialog, once a template for it exists.</summary>
    public static Action ShowLuckyDraw;

    /// <summary>Opens the rating prompt; by default its dialog, once a template for it exists.</summary>
    public static Action ShowRateDialog;

    public static void DefaultShowLuckyDraw() => DialogShortcuts.ShowReplacing(DialogType.LuckPlane);

    public static void DefaultShowRateDialog() => DialogShortcuts.ShowReplacing(DialogType.Rate);

    static MapHooks() => ResetStatics();

    /// <summary>The defaults: every hook does nothing or answers "not there". Only <see cref="GameStatics"/> calls this.</summary>
    [MemberNotNull(nameof(AdManagerExists), nameof(ShowBanner), nameof(ShowInterstitial), nameof(IsPromotionDataDownloaded),
        nameof(HasHighlyRecommendedGames), nameof(CheckHighRecommendation), nameof(ShowLuckyDraw), nameof(ShowRateDialog))]
    internal static void ResetStatics()
    {
        AdManagerExists = Ads.AdsSetup.AdManagerExists;
        ShowBanner = Ads.AdsSetup.ShowBanner;
        ShowInterstitial = Ads.AdsSetup.ShowInterstitial;
        IsPromotionDataDownloaded = Ads.AdsSetup.IsPromotionDataDownloaded;
        HasHighlyRecommendedGames = Ads.AdsSetup.HasHighlyRecommendedGames;
        CheckHighRecommendation = Ads.AdsSetup.CheckHighRecommendation;
        ShowLuckyDraw = DefaultShowLuckyDraw;
        ShowRateDialog = DefaultShowRateDialog;
    }
}
