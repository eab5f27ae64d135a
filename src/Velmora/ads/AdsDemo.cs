/*
 * Brings up one chosen screen without a player's input. Build makes the scene that screen belongs
 * to and adds this component, whose Update checks each frame whether the objects or ads the
 * variant needs are there yet. Once they are, Finish runs the show action and ends the polling.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Ads;

/// <summary>
/// The map with one of the ad, promotion, rating or share screens brought up at once, for a
/// look at each (`--dialog-demo ads-banner`, …, under `--frames N --screenshot F`).
/// </summary>
public sealed class AdsDemo : Component
{
    /// <summary>
    /// These names must match the cases in Update; one without a case leaves the scene running with
    /// nothing brought up.
    /// </summary>
    public static readonly string[] Variants = { "ads-banner", "ads-interstitial", "ads-rewarded", "ads-featured", "ads-rating", "ads-stars", "ads-share", "promote-quit" };

    public string variant = "";
    private bool done;

    public static void Build(World world, string variant)
    {
        // The rating popup's button and the quit question are looked for in the home scene; any
        // other name gets the map.
        if (variant is "ads-stars" or "promote-quit") HomeScene.Build(world);
        else MapScene.Build(world);
        new GameObject("AdsDemo").AddComponent<AdsDemo>().variant = variant;
    }

    protected override void Update()
    {
        if (done) return;
        var ads = AdIronSourcesManager.instance;
        switch (variant)
        {
            case "ads-banner":
                // Waits for the load, since ShowBanner on an unloaded banner would only start
                // another load, and Finish allows one try.
                if (ads.Exists() && ads.IsBannerLoaded()) Finish(ads.ShowBanner);
                break;
            case "ads-interstitial":
                // Shown at once: the demo does not wait out the pacing.
                if (ads.Exists() && ads.network is HouseAdNetwork house) house.pacing = InterstitialPacing.None;
                // Reading IsInterstitialReady also requests a load when none is ready, so this
                // polling is what brings the ad in.
                if (ads.Exists() && ads.IsInterstitialReady) Finish(() => ads.ShowInterstitial(null));
                break;
            case "ads-rewarded":
                if (ads.Exists() && ads.IsRewardVideoReady) Finish(() => ads.ShowRewardVedio(null));
                break;
            case "ads-featured":
                if (PromotionGameManager.instance.Exists() && PromotionGameManager.instance.highlyList.Count > 0)
                    Finish(() => AdsSetup.CheckHighRecommendation(true));
                break;
            case "ads-rating":
                if (DialogController.instance.Exists()) Finish(() => MapServices.Current.ShowRateDialog());
                break;
            case "ads-stars":
                var popup = World.Current!.FindObjectOfType<UIRatingPopup>();
                // Index 3 clicks the fourth star. Until the popup exists, the branch below presses
                // the RateUs button and a later frame looks again.
                if (popup.Exists()) Finish(() => popup.OnStarClick(popup._stars[3]));
                else
                {
                    var open = World.Current.Objects.FirstOrDefault(o => o.Exists() && o.name == "RateUs");
                    var button = open.Exists() ? open.GetComponent<Button>() : null;
                    if (button.Exists()) button.onClick.Invoke();
                }
                break;
            case "promote-quit":
                // The demo has no backend: the shipped list stands in for the server's answer.
                var promote = PromoteController.instance;
                if (promote.Exists() && FirstSceneController.instance.Exists())
                {
                    // Takes at least two frames: the list is handed over first, and AskQuit runs
                    // on a later frame once the controller reports a quit entry.
                    if (!promote.HasQuitDialogEntry) promote.OnListArrived(ShippedPromoteList());
                    else Finish(FirstSceneController.instance.AskQuit);
                }
                break;
            case "ads-share":
                var share = World.Current!.FindObjectOfType<AndroidShare>();
                if (share.Exists()) Finish(share.Share);
                break;
        }
    }

    /// <summary>
    /// Gives null when the packaged data has no such file, and the caller passes that on as the
    /// answer.
    /// </summary>
    private static byte[]? ShippedPromoteList()
    {
        var path = Path.Combine(Velmora.Platform.Stores.AppPaths.PackagedDataPath, "backend", "files", "promote", "v1", PromoteController.ListFile);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private void Finish(Action show)
    {
        // Set before the action runs, so an exception thrown by it does not make the next frame
        // repeat it.
        done = true;
        show();
    }
}
