using System.Numerics;
using Velmora.Platform;
using Velmora.Progress;
using Tarrow;

namespace Velmora.Scenes;

/// <summary>
/// The level map: scrolls to the newest open level, shows the player's header, and on arrival
/// may open the lucky draw, an interstitial, the featured-game panel or the rating prompt.
/// </summary>
public class MapController : BaseController
{
    /// <summary>Seconds after a declined rating before the prompt may come back.</summary>
    public const double RATE_REMINDER_DELAY = 1800;

    public static MapController? instance
    {
        get => ServiceTable.Scene.Get<MapController>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>Parent of the level buttons; child k is level k + 1.</summary>
    public Transform? levelButtons;
    /// <summary>The scrolling content holding the buttons.</summary>
    public RectTransform? content;
    public Text? selfNameTxt;
    public Image? selfHeadImg;
    public Image? selfCountryImg;
    public Button? luckBtn;
    /// <summary>The unlocked level as it was when the map was made.</summary>
    public int unlockLevel;
    /// <summary>The visible window of the scroll view (its height is the view height).</summary>
    public RectTransform? viewport;

    // Made when enabled, so a copy of the map never calls back into what it was copied from.
    private Action? onLuckClick;
    private Callback? onSelfInfoChanged;
    private Callback? onPromotionData;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        unlockLevel = LevelController.GetUnlockLevel();
        ScrollToNewestLevel();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        onLuckClick = () =>
        {
            Sound.PlayButtonClick();
            OnClickLuckDrawBtn();
        };
        onSelfInfoChanged = InitSelfInfo;
        onPromotionData = ShowHighRecommentedOnEnable;
        if (luckBtn.Exists()) luckBtn.onClick.AddListener(onLuckClick);
        InitSelfInfo();
        var bus = EventDispatcher.GetInstance();
        bus.AddEventListener(EventStringEnum.OnSelfInfoChanged, onSelfInfoChanged);
        bus.AddEventListener(EventStringEnum.OnHighlyRecommentedDataDownload, onPromotionData);
    }

    protected override void OnDisable()
    {
        if (onLuckClick is not null && luckBtn.Exists()) luckBtn.onClick.RemoveListener(onLuckClick);
        var bus = EventDispatcher.GetInstance();
        if (onSelfInfoChanged is not null) bus.RemoveEventListener(EventStringEnum.OnSelfInfoChanged, onSelfInfoChanged);
        if (onPromotionData is not null) bus.RemoveEventListener(EventStringEnum.OnHighlyRecommentedDataDownload, onPromotionData);
        onLuckClick = null;
        onSelfInfoChanged = null;
        onPromotionData = null;
    }

    protected override void Start()
    {
        base.Start();
        if (Outside.AdManagerExists()) Outside.ShowBanner();

        var once = LoadingOnces.Instance;
        if (once.Exists() && !once.firstShowLuck)
        {
            once.firstShowLuck = true;
            if (DialogController.instance.Exists()) Outside.ShowLuckyDraw();
        }

        // Of the arrival shows, only the first that applies runs.
        if (Outside.AdManagerExists() && once.Exists() && once.hasPlayed)
        {
            Outside.ShowInterstitial(AfterInterstitial);
            return;
        }
        if (once.Exists() && once.isFirstAppShowHighRecommented)
        {
            ShowHighRecommentedOnEnable();
            return;
        }
        if (HasHighRecommendationPanel() && Outside.IsPromotionDataDownloaded()) Outside.CheckHighRecommendation(false);
    }

    /// <summary>What follows the interstitial: the featured game, maybe the rating prompt, and the played flag cleared.</summary>
    public void AfterInterstitial()
    {
        if (HasHighRecommendationPanel() && Outside.IsPromotionDataDownloaded()) Outside.CheckHighRecommendation(false);
        if (ShouldAskForRating(Common.CUtils.IsGameRated(), unlockLevel, Common.CUtils.GetCurrentTime(), Utils.GetAskRateTime()))
            Outside.ShowRateDialog();
        if (LoadingOnces.Instance.Exists()) LoadingOnces.Instance.hasPlayed = false;
    }

    /// <summary>
    /// The rating prompt comes at unlocked level 6 and then every fifth (10, 15, 20 ...), never
    /// once rated, and not within <see cref="RATE_REMINDER_DELAY"/> seconds of a decline.
    /// </summary>
    public static bool ShouldAskForRating(bool rated, int unlockLevel, double now, double declinedAt)
    {
        if (rated) return false;
        var milestone = unlockLevel == 6 || (unlockLevel > 6 && unlockLevel % 5 == 0);
        return milestone && now - declinedAt > RATE_REMINDER_DELAY;
    }

    public void OnClickLuckDrawBtn() => DialogShortcuts.ShowReplacing(DialogType.LuckPlane);

    public void ShowSelfPro()
    {
        Sound.PlayButtonClick();
        DialogShortcuts.ShowReplacing(DialogType.SelfInfo);
    }

    public void ShowLeaderBoard()
    {
        Sound.PlayButtonClick();
        if (DialogController.instance.Exists()) DialogController.instance.ShowLeaderBoard();
    }

    public void OpenShop() => ShopDialog.Open();

    /// <summary>Refreshes the header: name from the backend, flag of the stored country, the stored avatar.</summary>
    public void InitSelfInfo() => BackendClient.SelfInfoView.Show(selfNameTxt, selfHeadImg, selfCountryImg);

    /// <summary>First launch: the featured-game panel once the promotion list has arrived and is not empty.</summary>
    public void ShowHighRecommentedOnEnable()
    {
        var once = LoadingOnces.Instance;
        if (!once.Exists() || !once.isFirstAppShowHighRecommented) return;
        if (!Outside.IsPromotionDataDownloaded() || !Outside.HasHighlyRecommendedGames()) return;
        once.isFirstAppShowHighRecommented = false;
        if (HasHighRecommendationPanel()) Outside.CheckHighRecommendation(true);
    }

    private static IMapServices Outside => MapServices.Current;

    private static bool HasHighRecommendationPanel() => DialogController.instance.Exists() && DialogController.instance.highAdPlane.Exists();

    // ---- scrolling ---------------------------------------------------------------------------

    /// <summary>The level buttons in order (child k is level k + 1).</summary>
    public List<LevelButton> Buttons()
    {
        var list = new List<LevelButton>();
        if (levelButtons is null) return list;
        foreach (var child in levelButtons.Children)
            if (child.gameObject.GetComponent<LevelButton>() is var b && b.Exists()) list.Add(b);
        return list;
    }

    /// <summary>
    /// Moves the content so the newest open level (the last button when more are open than
    /// there are buttons) sits 30% of the view's height above its bottom, as far as the
    /// content reaches.
    /// </summary>
    private void ScrollToNewestLevel()
    {
        if (!content.Exists() || !viewport.Exists()) return;
        var buttons = Buttons();
        if (buttons.Count == 0) return;
        var k = Math.Max(0, Math.Min(unlockLevel - 1, buttons.Count - 1));
        var rt = buttons[k].GetComponent<RectTransform>();
        var y = rt.Exists() ? rt.anchoredPosition.Y : 0;
        var offset = ScrollOffsetFor(viewport.GetLayoutRect().height, content.sizeDelta.Y, y);
        content.anchoredPosition = new Vector2(0, -offset);
    }

    /// <summary>
    /// How far to scroll the content up (0 leaves its top at the view's top) so a button whose
    /// centre is <paramref name="buttonY"/> below the content's top lands 0.6 half-heights of the
    /// view above its bottom, never past either end of the content.
    /// </summary>
    public static float ScrollOffsetFor(float viewHeight, float contentHeight, float buttonY)
    {
        var half = viewHeight / 2;
        var wanted = buttonY - (viewHeight - 0.6f * half);
        return Math.Max(0, Math.Min(wanted, contentHeight - viewHeight));
    }
}
