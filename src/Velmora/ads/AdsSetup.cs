/*
 * Builds the ad, promotion, rating and share objects in code and hands their components the
 * references they work with. AddToHolder makes the ad and promotion managers; AddToMap and
 * AddToHome put buttons and popups on a scene's canvas. The calls at the end reach the managers
 * through static instances and check that these exist first. Without them, queries answer false
 * and commands do nothing, except that ShowInterstitial still runs its continuation. Place takes
 * an anchor, a size and an offset, with y growing downwards.
 */
using System.Numerics;
using Velmora.BackendClient;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Ads;

/// <summary>The scene data of ads, promotion, rating and sharing, and the hooks the map and home screen call.</summary>
public static class AdsSetup
{
    public const int StarCount = 5;

    /// <summary>The ad manager (over the house network) and the promotion manager, in the persistent holder.</summary>
    public static void AddToHolder(GameObject holder)
    {
        var ads = GameObject.CreateChild(holder, "AdIronSourcesManager");
        var network = ads.AddComponent<HouseAdNetwork>();
        // The setter unpacks the record into two plain fields, 180 seconds and 2 levels, which the
        // network compares with its clock and the finished-level count whenever it is asked
        // whether an interstitial is ready.
        network.pacing = InterstitialPacing.Calm;
        var manager = ads.AddComponent<AdIronSourcesManager>();
        manager.network = network;
        GameObject.CreateChild(holder, "PromotionGameManager").AddComponent<PromotionGameManager>();
        GameObject.CreateChild(holder, "PromoteController").AddComponent<PromoteController>();
    }

    /// <summary>The map's free-coins button, rotating promotion icon and share button.</summary>
    public static void AddToMap(GameObject canvas)
    {
        var rewarded = UIFactory.CreateRect(canvas, "RewardedButton");
        rewarded.Place(new Vector2(0, 0), new Vector2(110, 110), new Vector2(34, 112));
        // The visible button is a child of the object that carries the component, so it can be
        // switched off while the component's own object stays active.
        var content = UIFactory.CreateButton(rewarded.gameObject, "Content", SpriteNames.RewardedButton, "", 20, Palette.Label);
        content.rectTransform.Stretch();
        var caption = UIFactory.CreateText(content.gameObject, "Caption", "", 20, Palette.Label).Localize("ADS_FREE_COINS");
        caption.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(140, 28), new Vector2(0, -6));
        caption.shadowColor = Palette.Shadow;
        // Set before they wake: their Awake wires the button they are given.
        rewarded.gameObject.AddComponent<RewardedButton>(b =>
        {
            b.content = content.gameObject;
            b.button = content;
        });
        content.gameObject.SetActive(false);

        var iconRoot = UIFactory.CreateRect(canvas, "AdsPromotionIcon");
        // Anchored to the top right corner, so the negative x moves the icon 40 units in from the
        // edge.
        iconRoot.Place(new Vector2(1, 0), new Vector2(110, 110), new Vector2(-40, 112));
        var icon = UIFactory.CreateImage(iconRoot.gameObject, "Icon", "");
        icon.rectTransform.Stretch();
        var click = icon.gameObject.AddComponent<Button>();
        var badge = UIFactory.CreateText(iconRoot.gameObject, "Image_Ads", "", 16, Palette.Gold).Localize("ADS_BADGE");
        badge.rectTransform.Place(new Vector2(1, 0), new Vector2(40, 22), new Vector2(-18, 12));
        // The references are set in the callback because Awake adds the click listener and hides
        // the parts; a button assigned later would get no listener.
        iconRoot.gameObject.AddComponent<AdsPromotionIcon>(p =>
        {
            p.icon = icon;
            p.button = click;
            p.badge = badge.gameObject;
        });

        AndroidShare.Create(canvas, new Vector2(0, 1), new Vector2(44, -118));
    }

    /// <summary>Where the home screen's star popup is drawn: over the whole screen (its moving marbles too), under the dialogs.</summary>
    public const int RatingSortingOrder = DialogLayer.DialogSortingOrder - 2;

    /// <summary>The home screen's "Rate us" button and its star popup, which covers everything else on the screen.</summary>
    public static void AddToHome(GameObject canvas)
    {
        // Bottom right, clear of the shop (top left) and the leaderboard and profile (bottom left).
        var open = UIFactory.CreateButton(canvas, "RateUs", SpriteNames.Button, "", 24, Palette.Label).Localize("RATE_US");
        open.rectTransform.Place(new Vector2(1, 1), new Vector2(190, 58), new Vector2(-26, -22));
        // The popup needs a canvas of its own, since its sorting order differs from that of the
        // canvas passed in.
        var layer = UIFactory.CreateCanvas("RatingCanvas", RatingSortingOrder).gameObject;
        var back = UIFactory.CreateImage(layer, "UIRatingPopup", SpriteNames.Dim, Color.White.WithAlpha(0.6f));
        back.rectTransform.Stretch();
        var card = UIFactory.CreateImage(back.gameObject, "Card", SpriteNames.Panel);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 400));
        var title = UIFactory.CreateText(card.gameObject, "Title", "", 34, Palette.Gold).Localize("RATE_STARS_TITLE");
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 50), new Vector2(0, 40));
        title.shadowColor = Palette.Shadow;
        // Sits on the dim background, the object that Open and Dismiss switch on and off, so the
        // card and its stars come and go with it.
        var popup = back.gameObject.AddComponent<UIRatingPopup>();
        for (var i = 1; i <= StarCount; i++)
        {
            // The object's name is data: OnStarClick parses it back into the star's number, and
            // ignores a click on a name that is not an integer.
            var star = UIFactory.CreateImage(card.gameObject, i.ToString(System.Globalization.CultureInfo.InvariantCulture), SpriteNames.RateStarOff);
            // Star 3 is the centre, so the x offsets run -184, -92, 0, 92, 184. At 76 wide this
            // leaves gaps of 16. The 3 is the middle of StarCount and must move with it.
            star.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76), new Vector2((i - 3) * 92, -16));
            EventTriggerListener.OnClickAddPersistent(star.gameObject.AddComponent<Button>(), popup, star.gameObject,
                static (p, s) => p.OnStarClick(s), true);
            // Must be added in ascending order, because ShowStars lights by list index: a tap on
            // star 3 lights indexes 0, 1 and 2.
            popup._stars.Add(star.gameObject);
        }
        var buttons = UIFactory.CreateRect(card.gameObject, "Buttons");
        buttons.Stretch();
        var rate = UIFactory.CreateButton(buttons.gameObject, "Rate", SpriteNames.ButtonGreen, "", 26, Palette.Label).Localize("RATE_US");
        rate.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(230, 64), new Vector2(0, -40));
        rate.onClick.AddPersistentListener(popup, static p => p.Rate());
        var write = UIFactory.CreateButton(buttons.gameObject, "Write", SpriteNames.Button, "", 26, Palette.Label).Localize("RATE_WRITE");
        // Same place as the Rate button on purpose: OnStarClick shows just one of the two. With
        // the default threshold of 4, three stars show Write and four show Rate.
        write.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(230, 64), new Vector2(0, -40));
        // Both buttons call Rate, because GoRating itself chooses between mail and store page from
        // the selected star count.
        write.onClick.AddPersistentListener(popup, static p => p.Rate());
        var close = UIFactory.CreateButton(card.gameObject, "Close", SpriteNames.ButtonRed, "X", 26, Palette.Label);
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-22, 22));
        EventTriggerListener.OnClickAddPersistent(close, popup, static p => p.Dismiss(), true);
        popup._buttonParent = buttons.gameObject;
        popup._btnRate = rate;
        popup._btnWrite = write;
        // Stays hidden until a star is tapped, so Rate cannot be pressed with a count of zero.
        // Open hides it again each time.
        buttons.gameObject.SetActive(false);
        back.gameObject.SetActive(false);
        EventTriggerListener.OnClickAddPersistent(open, popup, static p => p.Open(), true);

    }

    /// <summary>The rate prompt of the map.</summary>
    public static Dialog BuildRateDialog() =>
        DialogTemplates.BuildYesNo<RateDialog>("RateDialog", "RATE_TITLE", "RATE_MESSAGE", "RATE_NOW", "RATE_LATER");

    // ---- what the map and the home screen ask of the ads (MapServices) ----------------------------------------------------------------------

    public static bool AdManagerExists() => AdIronSourcesManager.instance.Exists();

    public static void ShowBanner()
    {
        if (AdIronSourcesManager.instance.Exists()) AdIronSourcesManager.instance.ShowBanner();
    }

    public static void HideBanner()
    {
        if (AdIronSourcesManager.instance.Exists()) AdIronSourcesManager.instance.HideBanner();
    }

    /// <summary>
    /// Callers put their next step in the continuation, so it must run even when there is no ad
    /// manager; here it then runs at once, before this method returns.
    /// </summary>
    public static void ShowInterstitial(Action then)
    {
        if (AdIronSourcesManager.instance.Exists()) AdIronSourcesManager.instance.ShowInterstitial(then);
        else then();
    }

    public static bool IsPromotionDataDownloaded() =>
        PlayFabManager.instance.Exists() && PlayFabManager.instance.isHighlyRecommentedDataAlreadyDownload;

    public static bool HasHighlyRecommendedGames() =>
        PromotionGameManager.instance.Exists() && PromotionGameManager.instance.highlyList.Count > 0;

    public static void CheckHighRecommendation(bool firstLaunch)
    {
        // Each link may be missing: the dialog controller, its plane, or the popup component on
        // that plane. A gap at any point ends the check without showing anything.
        var plane = DialogController.instance.Exists() ? DialogController.instance.highAdPlane : null;
        var popup = plane.Exists() ? plane.GetComponent<AdHighlyRecommented>() : null;
        if (popup.Exists()) popup.CheckIsShowAdHighlyRecommented(firstLaunch);
    }
}
