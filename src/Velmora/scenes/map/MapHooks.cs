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

    /// <summary>The player's display name from the backend; null when there is no backend.</summary>
    public static Func<string?> PlayerDisplayName;

    /// <summary>Sprite of a country's flag; null when the code is not a known country.</summary>
    public static Func<string, string?> CountryFlagSprite;

    /// <summary>Sprite of an avatar picture; null keeps the default picture.</summary>
    public static Func<int, string?> HeadSprite;

    public static void DefaultShowLuckyDraw() => DialogShortcuts.ShowReplacing(DialogType.LuckPlane);

    public static void DefaultShowRateDialog() => DialogShortcuts.ShowReplacing(DialogType.Rate);

    static MapHooks() => ResetStatics();

    /// <summary>The defaults: every hook does nothing or answers "not there". Only <see cref="GameStatics"/> calls this.</summary>
    [MemberNotNull(nameof(AdManagerExists), nameof(ShowBanner), nameof(ShowInterstitial), nameof(IsPromotionDataDownloaded),
        nameof(HasHighlyRecommendedGames), nameof(CheckHighRecommendation), nameof(ShowLuckyDraw), nameof(ShowRateDialog),
        nameof(PlayerDisplayName), nameof(CountryFlagSprite), nameof(HeadSprite))]
    internal static void ResetStatics()
    {
        AdManagerExists = () => false;
        ShowBanner = () => { };
        ShowInterstitial = _ => { };
        IsPromotionDataDownloaded = () => false;
        HasHighlyRecommendedGames = () => false;
        CheckHighRecommendation = _ => { };
        ShowLuckyDraw = DefaultShowLuckyDraw;
        ShowRateDialog = DefaultShowRateDialog;
        PlayerDisplayName = () => null;
        CountryFlagSprite = _ => null;
        HeadSprite = _ => null;
    }
}
