using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Platform.Ads;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Ads;

/// <summary>
/// How often the network lets an interstitial show, as real networks' pacing settings do: none
/// before the player has finished <see cref="levelsBeforeFirst"/> levels, and at most one per
/// <see cref="secondsBetween"/> seconds. A capped interstitial is simply not ready.
/// </summary>
public sealed record InterstitialPacing(float secondsBetween, int levelsBeforeFirst)
{
    /// <summary>What the game ships with: one per three minutes, none before two finished levels.</summary>
    public static readonly InterstitialPacing Calm = new(180, 2);
    public static readonly InterstitialPacing None = new(0, 0);
}

/// <summary>One card the house network can show: a game of ours, its picture and its store page.</summary>
public sealed record HouseAdCard(string Title, string Line, string? Sprite, string? PackageId);

/// <summary>
/// The ad network of the desktop: our own promotion cards, drawn by the game itself. The
/// banner is a slim strip at the top; the interstitial a full-window card whose close button
/// wakes after a 3 s countdown; the rewarded "video" a card with a 5 s bar and a skip button
/// (only watching to the end rewards). Availability follows fixed rules a test can drive:
/// an interstitial is ready 2 s after it is asked for, a rewarded video 20 s after the last.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    public const int SortingOrder = 900;
    /// <summary>The banner lies over the scene but under every dialog, whose buttons it would otherwise cover.</summary>
    public const int BannerSortingOrder = DialogLayer.DialogSortingOrder - 1;
    public const float INTERSTITIAL_LOAD_TIME = 2f;
    public const float INTERSTITIAL_CLOSE_DELAY = 3f;
    public const float REWARDED_COOLDOWN = 20f;
    public const float REWARDED_FIRST_DELAY = 2f;
    public const float REWARDED_LENGTH = 5f;
    public const float BANNER_LOAD_TIME = 0.5f;
    /// <summary>The banner's size and place from the top centre of the window.</summary>
    public static readonly Vector2 BannerSize = new(384, 60);
    public static readonly Vector2 BannerOffset = new(34, 23);

    /// <summary>The cards to show; the cross-promotion list once it is there, else the built-in card.</summary>
    public static Func<IReadOnlyList<HouseAdCard>> Cards
    {
        // The world's: its promotion manager gives them.
        get => ServiceTable.Root.Get<CardSource>()?.Cards ?? NoCards;
        set => ServiceTable.Root.Set(new CardSource(value));
    }

    private sealed record CardSource(Func<IReadOnlyList<HouseAdCard>> Cards);

    /// <summary>
    /// An empty list makes NextCard fall back to BuiltInCard, so there is a card to show even
    /// before a promotion list is plugged in.
    /// </summary>
    public static IReadOnlyList<HouseAdCard> NoCards() => [];

    /// <summary>Our own card, in the current language.</summary>
    public static HouseAdCard BuiltInCard => new(Texts.Get("GAME_TITLE"), Texts.Get("ADS_HOUSE_LINE"), SpriteNames.HouseAdCard, null);

    // Plain values, so a copy of the network keeps its pacing.
    public float pacingSecondsBetween;
    public int pacingLevelsBeforeFirst;
    /// <summary>Levels the player has finished, won or lost; the game's own count unless a test gives one.</summary>
    public Func<int>? levelsFinished;
    private float lastInterstitialAt = float.NegativeInfinity;

    private bool initialised;
    /// <summary>
    /// Positive infinity stands for "nothing scheduled": Update's comparison with the clock then
    /// stays false, and float.IsFinite tells LoadInterstitial whether a load is already running.
    /// The other two deadlines follow the same convention.
    /// </summary>
    private float interstitialReadyAt = float.PositiveInfinity;
    private bool interstitialReady;
    private float rewardedAvailableAt = float.PositiveInfinity;
    private bool rewardedAvailable;
    private float bannerLoadedAt = float.PositiveInfinity;
    private bool bannerLoaded;
    /// <summary>
    /// Shared by the banner, interstitial and rewarded cards, so a banner followed by an
    /// interstitial shows two successive cards of the list.
    /// </summary>
    private int cardIndex;

    private GameObject? bannerRoot, interstitialRoot, rewardedRoot;
    private Text? bannerTitle, bannerLine, interstitialTitle, interstitialLine, closeLabel, rewardedTitle;
    private Image? bannerPicture, interstitialPicture, rewardedPicture, rewardedBar;
    private Button? closeButton, skipButton, bannerButton, interstitialOpen;
    private float interstitialShownAt, rewardedShownAt;
    private HouseAdCard? bannerCard, interstitialCard;

    /// <summary>
    /// Made anew with each instance from the first 8 hex digits of a fresh GUID and not stored, so
    /// it does not identify a player across runs.
    /// </summary>
    public string AdvertiserId { get; } = "house-" + Guid.NewGuid().ToString("N")[..8];

    private float Now => Time.realtimeSinceStartup;

    public bool IsShowingInterstitial => interstitialRoot.Exists() && interstitialRoot.activeSelf;
    public bool IsShowingRewarded => rewardedRoot.Exists() && rewardedRoot.activeSelf;
    public bool IsShowingBanner => bannerRoot.Exists() && bannerRoot.activeSelf;
    public bool CloseButtonActive => closeButton.Exists() && closeButton.interactable;
    public Button? InterstitialCloseButton => closeButton;

    /// <summary>
    /// The views must exist before a Show call or a frame that draws one, because those use the
    /// view fields without a null check.
    /// </summary>
    protected override void Awake() => BuildViews();

    public void SetUserId(string userId) => Log.Info("House ads: user " + userId);

    /// <summary>
    /// Until this runs, LoadInterstitial reports failure and the rewarded deadline stays infinite,
    /// so no video is offered. LoadBanner does not depend on it. The key is only logged.
    /// </summary>
    public void Init(string appKey)
    {
        initialised = true;
        rewardedAvailableAt = Now + REWARDED_FIRST_DELAY;
        Log.Info("House ads: started with key " + appKey);
    }

    public void ValidateIntegration() => Log.Info("House ads: integration is our own; nothing to validate");

    void IAdNetwork.OnApplicationPause(bool paused) { }

    public bool IsInterstitialReady() => interstitialReady && !IsInterstitialCapped();

    /// <summary>True while the pacing holds interstitials back.</summary>
    public bool IsInterstitialCapped() =>
        (levelsFinished ?? Progress.FinishedLevels.Count)() < pacingLevelsBeforeFirst || Now - lastInterstitialAt < pacingSecondsBetween;

    public InterstitialPacing pacing
    {
        get => new(pacingSecondsBetween, pacingLevelsBeforeFirst);
        set => (pacingSecondsBetween, pacingLevelsBeforeFirst) = (value.secondsBetween, value.levelsBeforeFirst);
    }

    public void LoadInterstitial()
    {
        if (!initialised)
        {
            // Raised inside the caller's own call, not on a later frame, so a handler that asks
            // again at once would recurse.
            InterstitialLoadFailed?.Invoke("the network is not started");
            return;
        }
        // A repeated request neither restarts the wait nor queues a second card. Asked at 10 s and
        // again at 11 s, the interstitial is ready on the first Update at or after 12 s.
        if (interstitialReady || float.IsFinite(interstitialReadyAt)) return;
        interstitialReadyAt = Now + INTERSTITIAL_LOAD_TIME;
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady() || IsShowingInterstitial)
        {
            InterstitialShowFailed?.Invoke(interstitialReady ? "capped by the pacing" : "no interstitial is ready");
            return;
        }
        interstitialReady = false;
        lastInterstitialAt = Now;
        interstitialCard = NextCard();
        interstitialTitle!.text = interstitialCard.Title;
        interstitialLine!.text = interstitialCard.Line;
        interstitialPicture!.sprite = interstitialCard.Sprite ?? SpriteNames.HouseAdCard;
        interstitialShownAt = Now;
        closeButton!.interactable = false;
        interstitialRoot!.SetActive(true);
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
    }

    public bool IsRewardedVideoAvailable() => rewardedAvailable;

    public void ShowRewardedVideo()
    {
        if (!rewardedAvailable || IsShowingRewarded)
        {
            RewardedVideoShowFailed?.Invoke("no rewarded video is available");
            return;
        }
        // Listeners hear that availability is gone before the card appears. It cannot return while
        // the card is up, since FinishRewarded sets the next deadline.
        SetRewardedAvailable(false);
        var card = NextCard();
        rewardedTitle!.text = card.Title;
        rewardedPicture!.sprite = card.Sprite ?? SpriteNames.HouseAdCard;
        rewardedShownAt = Now;
        rewardedRoot!.SetActive(true);
        RewardedVideoOpened?.Invoke();
        RewardedVideoStarted?.Invoke();
    }

    public void LoadBanner()
    {
        // bannerLoaded is not reset, so one load serves the life of this object and BannerLoaded
        // fires once.
        if (bannerLoaded || float.IsFinite(bannerLoadedAt)) return;
        bannerLoadedAt = Now + BANNER_LOAD_TIME;
    }

    public void DisplayBanner()
    {
        if (!bannerLoaded) return;
        bannerCard = NextCard();
        bannerTitle!.text = bannerCard.Title;
        bannerLine!.text = bannerCard.Line;
        bannerPicture!.sprite = bannerCard.Sprite ?? SpriteNames.HouseAdCard;
        bannerRoot!.SetActive(true);
        BannerScreenPresented?.Invoke();
    }

    public void HideBanner()
    {
        // Only hides the view. The banner stays loaded, so DisplayBanner can bring it back without
        // another LoadBanner.
        if (bannerRoot.Exists()) bannerRoot.SetActive(false);
    }

    protected override void Update()
    {
        var now = Now;
        if (!interstitialReady && now >= interstitialReadyAt)
        {
            interstitialReady = true;
            // Cleared before the event, because a handler may show this card and request the next
            // one at once; clearing afterwards would wipe out that new deadline.
            interstitialReadyAt = float.PositiveInfinity;
            InterstitialReady?.Invoke();
        }
        if (!rewardedAvailable && now >= rewardedAvailableAt)
        {
            rewardedAvailableAt = float.PositiveInfinity;
            SetRewardedAvailable(true);
        }
        if (!bannerLoaded && now >= bannerLoadedAt)
        {
            bannerLoaded = true;
            bannerLoadedAt = float.PositiveInfinity;
            BannerLoaded?.Invoke();
        }
        if (IsShowingInterstitial)
        {
            // Rounded up for the label, so it never reads 0 while the button is locked: 0.4 s in,
            // 2.6 s are left and it shows 3; at 2.5 s it shows 1.
            var left = INTERSTITIAL_CLOSE_DELAY - (now - interstitialShownAt);
            closeButton!.interactable = left <= 0;
            closeLabel!.text = left <= 0 ? Texts.Get("BUTTON_CLOSE") : Texts.Get("ADS_CLOSE_IN", MathF.Ceiling(left));
        }
        if (IsShowingRewarded)
        {
            // The clamp keeps the bar inside its frame when a slow frame overshoots the end. After
            // 2 s of 5 the share is 0.4 and the bar is 208 of 520 wide.
            var done = Math.Clamp((now - rewardedShownAt) / REWARDED_LENGTH, 0, 1);
            rewardedBar!.rectTransform.sizeDelta = rewardedBar.rectTransform.sizeDelta with { X = RewardedBarWidth * done };
            // Finishing deactivates the card, which keeps the next Update out of this block, so
            // the reward is raised once per showing.
            if (done >= 1) FinishRewarded(rewarded: true);
        }
    }

    /// <summary>
    /// Does not compare with the old value. Its two callers check the flag first, so listeners are
    /// told only of real changes.
    /// </summary>
    private void SetRewardedAvailable(bool available)
    {
        rewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    /// <summary>
    /// Closing does not load another interstitial; the owner has to ask for it.
    /// </summary>
    private void CloseInterstitial()
    {
        if (!CloseButtonActive) return;
        interstitialRoot!.SetActive(false);
        InterstitialClosed?.Invoke();
    }

    /// <summary>
    /// Reached from Update at the end of the bar and from the skip button. A skip raises only the
    /// closed event, but the cooldown runs either way: shown at 100 s, a video watched through
    /// closes at 105 s and the next comes at 125 s; skipped at 102 s, it comes at 122 s.
    /// </summary>
    private void FinishRewarded(bool rewarded)
    {
        rewardedRoot!.SetActive(false);
        rewardedAvailableAt = Now + REWARDED_COOLDOWN;
        if (rewarded)
        {
            RewardedVideoEnded?.Invoke();
            RewardedVideoRewarded?.Invoke();
        }
        RewardedVideoClosed?.Invoke();
    }

    private HouseAdCard NextCard()
    {
        // Asked for on each showing, so a list that arrives or changes later is picked up. The
        // modulo fits the running index to the current length: index 4 with 3 cards gives card 1.
        var cards = Cards();
        if (cards.Count == 0) return BuiltInCard;
        return cards[cardIndex++ % cards.Count];
    }

    private static void OpenStore(HouseAdCard? card)
    {
        // The built-in card has no package, so a click on it raises its event but opens no page.
        if (card?.PackageId is { } package) StoreLinks.OpenDetails(package);
    }

    // ---- views --------------------------------------------------------------------------

    private const float RewardedBarWidth = 520;

    private void BuildViews()
    {
        var canvasObject = GameObject.CreateChild(gameObject, "HouseAdsCanvas");
        canvasObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
        canvasObject.AddComponent<UIAdaptation>();

        // Banner: a slim strip in the map's header band, between the player's plate and the counters,
        // where the trail scrolls only under the band: no medallion is ever under it.
        var bannerCanvas = GameObject.CreateChild(gameObject, "HouseBannerCanvas");
        bannerCanvas.AddComponent<Canvas>().sortingOrder = BannerSortingOrder;
        bannerCanvas.AddComponent<UIAdaptation>();
        var banner = UIFactory.CreateImage(bannerCanvas, "Banner", SpriteNames.HouseAdBanner);
        banner.rectTransform.Place(new Vector2(0.5f, 0), BannerSize, BannerOffset);
        bannerRoot = banner.gameObject;
        bannerButton = bannerRoot.AddComponent<Button>();
        bannerButton.onClick.AddListener(() =>
        {
            BannerClicked?.Invoke();
            OpenStore(bannerCard);
        });
        bannerPicture = UIFactory.CreateImage(bannerRoot, "Picture", SpriteNames.HouseAdCard);
        bannerPicture.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(10, 0));
        bannerTitle = UIFactory.CreateText(bannerRoot, "Title", "", 18, Palette.Cream, TextAlign.Left);
        bannerTitle.rectTransform.Stretch(66, 5, 96, 29);
        bannerTitle.shadowColor = Palette.Shadow;
        bannerLine = UIFactory.CreateText(bannerRoot, "Line", "", 14, Palette.Cream, TextAlign.Left);
        bannerLine.rectTransform.Stretch(66, 31, 10, 5);
        bannerLine.shadowColor = Palette.Shadow;
        var adTag = UIFactory.CreateText(bannerRoot, "Tag", "", 13, Palette.Gold, TextAlign.Right).Localize("ADS_TAG");
        adTag.rectTransform.Place(new Vector2(1, 0), new Vector2(84, 20), new Vector2(-10, 6));
        bannerRoot.SetActive(false);

        // Interstitial: the whole window.
        var full = UIFactory.CreateImage(canvasObject, "Interstitial", SpriteNames.Dim, Color.White.WithAlpha(0.82f));
        full.rectTransform.Stretch();
        interstitialRoot = full.gameObject;
        var card = UIFactory.CreateImage(interstitialRoot, "Card", SpriteNames.Panel);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 520));
        interstitialPicture = UIFactory.CreateImage(card.gameObject, "Picture", SpriteNames.HouseAdCard);
        interstitialPicture.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 240), new Vector2(0, 44));
        interstitialOpen = interstitialPicture.gameObject.AddComponent<Button>();
        interstitialOpen.onClick.AddListener(() =>
        {
            InterstitialClicked?.Invoke();
            OpenStore(interstitialCard);
        });
        interstitialTitle = UIFactory.CreateText(card.gameObject, "Title", "", 40, Palette.Gold);
        interstitialTitle.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 56), new Vector2(0, 64));
        interstitialTitle.shadowColor = Palette.Shadow;
        interstitialLine = UIFactory.CreateText(card.gameObject, "Line", "", 24, Palette.Cream);
        interstitialLine.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 70), new Vector2(0, 126));
        interstitialLine.wrap = true;
        var tag = UIFactory.CreateText(card.gameObject, "Tag", "", 16, Palette.Gold).Localize("ADS_MAKERS_MESSAGE");
        tag.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 24), new Vector2(0, -26));
        closeButton = UIFactory.CreateButton(card.gameObject, "Close", SpriteNames.ButtonRed, "", 24, Palette.Label);
        closeButton.rectTransform.Place(new Vector2(1, 0), new Vector2(190, 56), new Vector2(-30, 30));
        closeLabel = closeButton.GetComponentInChildren<Text>();
        closeButton.onClick.AddListener(CloseInterstitial);
        interstitialRoot.SetActive(false);

        // Rewarded: a card with a progress bar; only the end of the bar rewards.
        var dim = UIFactory.CreateImage(canvasObject, "Rewarded", SpriteNames.Dim, Color.White.WithAlpha(0.82f));
        dim.rectTransform.Stretch();
        rewardedRoot = dim.gameObject;
        var rcard = UIFactory.CreateImage(rewardedRoot, "Card", SpriteNames.Panel);
        rcard.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 460));
        rewardedPicture = UIFactory.CreateImage(rcard.gameObject, "Picture", SpriteNames.HouseAdCard);
        rewardedPicture.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(190, 190), new Vector2(0, 34));
        rewardedTitle = UIFactory.CreateText(rcard.gameObject, "Title", "", 36, Palette.Gold);
        rewardedTitle.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 50), new Vector2(0, 42));
        rewardedTitle.shadowColor = Palette.Shadow;
        var hint = UIFactory.CreateText(rcard.gameObject, "Hint", "", 22, Palette.Cream).Localize("ADS_WATCH_HINT");
        hint.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 36), new Vector2(0, 86));
        var frame = UIFactory.CreateImage(rcard.gameObject, "BarFrame", SpriteNames.BarFrame);
        frame.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(RewardedBarWidth + 16, 34), new Vector2(0, -96));
        rewardedBar = UIFactory.CreateImage(frame.gameObject, "Bar", SpriteNames.BarFill);
        rewardedBar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 22), new Vector2(8, 0));
        rewardedBar.rectTransform.pivot = new Vector2(0, 0.5f);
        skipButton = UIFactory.CreateButton(rcard.gameObject, "Skip", SpriteNames.Button, "", 24, Palette.Label).Localize("ADS_SKIP");
        skipButton.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, 54), new Vector2(0, -26));
        skipButton.onClick.AddListener(() => FinishRewarded(rewarded: false));
        rewardedRoot.SetActive(false);
    }

    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    /// <summary>
    /// The event to pay on. It comes after RewardedVideoEnded and before RewardedVideoClosed, which
    /// also follows a skip and so proves nothing about watching.
    /// </summary>
    public event Action? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? BannerLoaded;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;

    // A house card cannot fail to load, is never clicked through to another app, and the
    // banner opens no screen of its own: these events never come.
    public event Action? RewardedVideoClicked { add { } remove { } }
    public event Action<string>? BannerLoadFailed { add { } remove { } }
    public event Action? BannerScreenDismissed { add { } remove { } }
    public event Action? BannerLeftApplication { add { } remove { } }
}

/// <summary>Where the store pages of our games are: settings with sensible defaults.</summary>
public static class StoreLinks
{
    /// <summary>The details page of a game, given its package id.</summary>
    public static readonly string DetailsFormat = "https://velmora.example/games/{0}";

    /// <summary>The maker's page listing all its games.</summary>
    public static readonly string DeveloperPage = "https://velmora.example/games/";

    /// <summary>This game's package id.</summary>
    public static readonly string OwnPackageId = "com.velmora.marbles";

    public static bool OpenDetails(string packageId) =>
        Open(string.Format(System.Globalization.CultureInfo.InvariantCulture, DetailsFormat, Uri.EscapeDataString(packageId)));

    public static bool OpenOwnPage() => OpenDetails(OwnPackageId);

    public static bool OpenDeveloperPage() => Open(DeveloperPage);

    /// <summary>
    /// Opens an address of ours; when the machine has no opener the player is told the address
    /// in a toast, so a tap is never met with nothing.
    /// </summary>
    public static bool Open(string url)
    {
        if (UrlOpener.Open(url)) return true;
        if (UrlOpener.IsAllowed(url)) ShopDialog.ShowToast(Texts.Get("LINK_NOT_OPENED", url), 4f);
        return false;
    }
}
