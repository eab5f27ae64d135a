using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// What the map asks of the pieces around it on arrival: the ad manager (banner, interstitial),
/// the promotion data and its featured-game panel, the lucky draw and the rating prompt. The map
/// scene's builder registers <see cref="MapServices"/> unless its world was given its own (a test's).
/// </summary>
public interface IMapServices
{
    bool AdManagerExists();

    void ShowBanner();

    /// <summary>Shows an interstitial ad and calls back when it closes (at once without one).</summary>
    void ShowInterstitial(Action closed);

    /// <summary>True when the backend reports the promotion data as downloaded.</summary>
    bool IsPromotionDataDownloaded();

    /// <summary>True when the promotion manager lists at least one highly recommended game.</summary>
    bool HasHighlyRecommendedGames();

    /// <summary>Asks the featured-game panel to check whether to show itself (true: as first launch).</summary>
    void CheckHighRecommendation(bool firstLaunch);

    void ShowLuckyDraw();

    void ShowRateDialog();
}

/// <summary>The game's own: the ad and promotion pieces of the persistent holder, the map's dialogs.</summary>
public sealed class MapServices : IMapServices
{
    public static readonly MapServices Game = new();

    private MapServices()
    {
    }

    /// <summary>The current scene's, or the game's own when nothing registered one.</summary>
    public static IMapServices Current => ServiceTable.Scene.Get<IMapServices>() ?? Game;

    /// <summary>The map scene's registration: the game's own unless the world already has some.</summary>
    public static void Register(World world)
    {
        if (world.SceneServices.Get<IMapServices>() is null) world.SceneServices.Set<IMapServices>(Game);
    }

    public bool AdManagerExists() => Ads.AdsSetup.AdManagerExists();

    public void ShowBanner() => Ads.AdsSetup.ShowBanner();

    public void ShowInterstitial(Action closed) => Ads.AdsSetup.ShowInterstitial(closed);

    public bool IsPromotionDataDownloaded() => Ads.AdsSetup.IsPromotionDataDownloaded();

    public bool HasHighlyRecommendedGames() => Ads.AdsSetup.HasHighlyRecommendedGames();

    public void CheckHighRecommendation(bool firstLaunch) => Ads.AdsSetup.CheckHighRecommendation(firstLaunch);

    public void ShowLuckyDraw() => DialogShortcuts.ShowReplacing(DialogType.LuckPlane);

    public void ShowRateDialog() => DialogShortcuts.ShowReplacing(DialogType.Rate);
}
