using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.LuckyDraw;

/// <summary>How a rewarded video ended.</summary>
public enum AdsState
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>Kinds of ad an ad report is about.</summary>
public enum AdsEnum
{
    Interstitial,
    RewardVideo,
    Banner,
}

/// <summary>
/// Where the lucky draw asks for a rewarded video. The ad layer implements it; until it exists
/// there is none, and the draw says so and grants nothing.
/// </summary>
public interface IRewardedVideoSource
{
    /// <summary>Shows a rewarded video and reports how it ended.</summary>
    void ShowRewardVideo(Action<AdsState> onResult);
}

/// <summary>
/// The panel under a wheel: the tips or the video offer while idle, and the prize when a spin
/// has stopped, credited three seconds after it is shown.
/// </summary>
public class LuckDrawResult : Component
{
    public const float SHOW_TIME = 3f;

    /// <summary>Where rewarded videos come from when the world was given a source (a test's); otherwise the ad manager, when there is one.</summary>
    public static IRewardedVideoSource? videoSource
    {
        get => ServiceTable.Root.Get<IRewardedVideoSource>();
        set => ServiceTable.Root.Set(value);
    }

    private static IRewardedVideoSource? Videos =>
        videoSource ?? (Ads.AdIronSourcesManager.instance.Exists() ? AdManagerVideos.Shared : null);

    public Text? tips;
    public Button? videoButton;
    public GameObject? prizeDisplay;
    public Image? background;
    public TurningImage? rotatingLight;
    public Image? icon;
    public Text? congratulation;
    public Text? amount;
    public Button? receiveButton;

    private LuckDrawTypePlane? wheel;
    private LuckDrawInfo? prize;
    private Action? callBack;
    private Tween? lightTurn;
    private bool received = true;

    protected override void Awake()
    {
        if (videoButton.Exists()) EventTriggerListener.OnClickAddListener(videoButton, OnClickWatchVideoBtn, true);
        if (receiveButton.Exists()) EventTriggerListener.OnClickAddListener(receiveButton, OnClickRecieveBtn, true);
    }

    public void OnEnabled(LuckDrawTypePlane ld)
    {
        wheel = ld;
        SetVideoOffer(false);
        SetTips(false);
        var daily = ld._luckDrawType == LuckDrawType.DailyLuckDraw;
        if (!daily || GameUtility.GetInstance().GetNowTimeHourIsOver6ColockCanLuckDraw()) SetTips(true);
        else
        {
            SetVideoOffer(true);
            ld.SetCannotLuck();
        }
        if (prizeDisplay.Exists()) prizeDisplay.SetActive(false);
        if (tips.Exists()) tips.text = Texts.Get(daily ? LuckDrawTexts.DailyTips : LuckDrawTexts.LittleSpentTips);
    }

    /// <summary>Shows the prize, then credits it <see cref="SHOW_TIME"/> seconds after it has popped in.</summary>
    public void Init(LuckDrawInfo ldi, Action onShown)
    {
        ArgumentNullException.ThrowIfNull(ldi);
        prize = ldi;
        callBack = onShown;
        received = false;
        SetTips(false);
        if (prizeDisplay.Exists()) prizeDisplay.SetActive(true);
        if (rotatingLight.Exists()) rotatingLight.gameObject.SetActive(false);
        if (background.Exists()) background.gameObject.visual.alpha = 0;
        foreach (var part in Parts()) part.transform.localScale = Vector3.Zero;
        if (amount.Exists()) amount.text = LuckDrawTexts.YouGot(ldi.num);
        if (icon.Exists()) icon.sprite = LuckDrawItem.IconOf(ldi._itemType);
        if (receiveButton.Exists()) receiveButton.gameObject.SetActive(false);

        var owner = gameObject;
        Tweens.Value(owner, 0, 1, 0.5f, a => { if (background.Exists()) background.gameObject.visual.alpha = a; }).OnComplete(() =>
        {
            if (rotatingLight.Exists())
            {
                var light = rotatingLight;
                light.gameObject.SetActive(true);
                lightTurn = Tweens.Value(light.gameObject, 0, -360, 3f, a => light.angle = a).SetLoop(LoopType.Loop);
            }
            if (!icon.Exists()) return;
            Tweens.ScaleTo(icon.gameObject, new Vector3(1.4f), 0.15f).OnComplete(() =>
            {
                Sound.PlayEffect(Sound.Others.Sound_LuckDrawResult, 0.8f);
                Tweens.ScaleTo(icon.gameObject, Vector3.One, 0.1f);
                if (congratulation.Exists()) Tweens.ScaleTo(congratulation.gameObject, Vector3.One, 0.15f).SetEase(Ease.OutBack);
                if (amount.Exists()) Tweens.ScaleTo(amount.gameObject, Vector3.One, 0.3f).SetEase(Ease.OutBack);
                Common.Timer.Schedule(this, SHOW_TIME, () =>
                {
                    callBack?.Invoke();
                    OnClickRecieveBtn();
                });
            });
        });
    }

    private IEnumerable<GameObject> Parts()
    {
        if (icon.Exists()) yield return icon.gameObject;
        if (congratulation.Exists()) yield return congratulation.gameObject;
        if (amount.Exists()) yield return amount.gameObject;
    }

    /// <summary>Credits the prize shown (once) and puts the wheel back to idle.</summary>
    public void OnClickRecieveBtn()
    {
        if (received || prize is null) return;
        received = true;
        lightTurn?.Kill();
        SetTips(true);
        if (prizeDisplay.Exists()) prizeDisplay.SetActive(false);
        // A treasure spin stops being owed in the very save that credits its prize.
        // The prize, the owed spin and the cloud save's version (the wheel's reward step below) are one save.
        using var batch = Prefs.Batch();
        if (wheel.Exists() && wheel._luckDrawType == LuckDrawType.LowerSpentLuckDraw) PurchaseGrants.StageOwedSpins(-1);
        Credit(prize);
        CPlayerPrefs.Save();
        // The wheel the player spun stays in front: a free spin does not end on the paid tab.
        if (wheel.Exists())
        {
            if (wheel._luckDrawType == LuckDrawType.DailyLuckDraw)
            {
                wheel.SetCannotLuck();
                SetVideoOffer(true);
                SetTips(false);
            }
            wheel.OnRecieveReward();
        }
    }

    /// <summary>Coins, or stock of booster 0 to 4; any other kind credits nothing.</summary>
    public static void Credit(LuckDrawInfo prize)
    {
        if (prize._itemType == LuckDrawRewrdType.Coin) CurrencyController.CreditBalance(prize.num);
        else if (LuckDrawInfo.BoosterOf(prize._itemType) is var booster and >= 0) Tarrow.Utils.ChangeBoosterNumber(booster, prize.num);
    }

    public void OnClickWatchVideoBtn()
    {
        if (Videos is not { } videos)
        {
            ShopDialog.ShowToast(Texts.Get(LuckDrawTexts.CheckNetwork), 1.5f);
            return;
        }
        Ads.Analytics.Send(Ads.Analytics.watchRewardVideoAds + Ads.Analytics.LuckDrawSuffix);
        videos.ShowRewardVideo(ShowRewardVideoResult);
    }

    public void ShowRewardVideoResult(AdsState adsState)
    {
        if (adsState != AdsState.Finished)
        {
            ShopDialog.ShowToast(Texts.Get(LuckDrawTexts.CheckNetwork), 1.5f);
            return;
        }
        Ads.Analytics.Send(Ads.Analytics.watchVideoAdsSuccess + Ads.Analytics.LuckDrawSuffix);
        if (!wheel.Exists()) return;
        wheel._isCanLuckDrawing = true;
        wheel.OnClickLuckDrawBtn();
    }

    public void ShowAdsCallBack(bool isSuccess, AdsEnum adsEnum)
    {
        if (adsEnum == AdsEnum.RewardVideo) ShowRewardVideoResult(isSuccess ? AdsState.Finished : AdsState.Failed);
    }

    /// <summary>A spin of the daily wheel started: the offer goes, the tips come back.</summary>
    public void VideoDailyStartDraw()
    {
        SetVideoOffer(false);
        SetTips(true);
    }

    private void SetTips(bool show)
    {
        if (tips.Exists()) tips.gameObject.SetActive(show);
    }

    private void SetVideoOffer(bool show)
    {
        if (videoButton.Exists()) videoButton.gameObject.SetActive(show);
    }
}

/// <summary>The ad manager's rewarded videos, as the lucky draw asks for them.</summary>
internal sealed class AdManagerVideos : IRewardedVideoSource
{
    public static readonly AdManagerVideos Shared = new();

    public void ShowRewardVideo(Action<AdsState> onResult)
    {
        var ads = Ads.AdIronSourcesManager.instance;
        if (!ads.Exists())
        {
            onResult(AdsState.Failed);
            return;
        }
        ads.ShowRewardVedio(granted => onResult(granted ? AdsState.Finished : AdsState.Failed));
    }
}
