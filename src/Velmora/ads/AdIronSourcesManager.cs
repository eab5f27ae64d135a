using Velmora.Platform;
using Velmora.Platform.Ads;
using Velmora.Progress;

namespace Velmora.Ads;

/// <summary>
/// The game's one door to the ad network: starts it, keeps an interstitial loaded, shows the
/// banner on the map, interstitials on the way back from a level, and rewarded videos with a
/// yes/no result. A player who has bought anything ("IsCostMoney" 1) sees no interstitials;
/// the banner is not affected. A player holding the cross-promotion's remove-ads reward sees
/// neither; rewarded videos stay, since the player asks for them. Every outcome and failure is
/// logged; a failure counts as no ad.
/// </summary>
public sealed class AdIronSourcesManager : Component
{
    public const float CHECK_INTERSTITIAL_INTERVAL = 30f;

    /// <summary>The network's application key: a setting, eight lowercase hexadecimal characters.</summary>
    public static readonly string DefaultAppKey = "8f3c2a1d";

    public static AdIronSourcesManager? instance
    {
        get => ServiceTable.Root.Get<AdIronSourcesManager>();
        set => ServiceTable.Root.Set(value);
    }

    public string appKey = DefaultAppKey;
    public string userId = "playfabId";
    public bool isNeedBanner = true;
    public bool isBannerLoaded;

    /// <summary>The network behind the manager; the house network of our own unless a test gives another.</summary>
    public IAdNetwork? network;

    public Action? InterstitialCallBack;
    public Action<bool>? rewardVideoCallBack;

    private bool started;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (started && network is not null) Unsubscribe(network);
    }

    protected override void Start()
    {
        if (network is null)
        {
            Log.Warning("AdIronSourcesManager: no ad network; the game runs without ads.");
            return;
        }
        Log.Info($"AdIronSourcesManager advertiser id {network.AdvertiserId}");
        network.ValidateIntegration();
        Log.Info("AdIronSourcesManager engine Velmora desktop");
        network.SetUserId(userId);
        network.Init(appKey);
        Subscribe(network);
        started = true;
        InvokeRepeating(nameof(CheckInterstitial), 0f, CHECK_INTERSTITIAL_INTERVAL);
        LoadBanner();
    }

    // ---- interstitials ------------------------------------------------------------------

    /// <summary>True when an interstitial is ready; otherwise asks for one and answers false.</summary>
    public bool IsInterstitialReady
    {
        get
        {
            if (network is null) return false;
            if (network.IsInterstitialReady()) return true;
            network.LoadInterstitial();
            return false;
        }
    }

    public void CheckInterstitial() => _ = IsInterstitialReady;

    public void LoadInterstitial()
    {
        if (network is not null && !network.IsInterstitialReady()) network.LoadInterstitial();
    }

    /// <summary>Shows an interstitial; <paramref name="callBack"/> runs exactly once, at once when none is shown.</summary>
    public void ShowInterstitial(Action? callBack)
    {
        if (ArchiveData.GetInstance().GetIsCostMoney() == 1)
        {
            Log.Info("ShowInterstitial: no interstitials for a paying player");
            callBack?.Invoke();
            return;
        }
        if (Common.CUtils.IsAdsRemoved())
        {
            Log.Info("ShowInterstitial: ads are removed");
            callBack?.Invoke();
            return;
        }
        if (network is not null && network.IsInterstitialReady())
        {
            InterstitialCallBack = callBack;
            network.ShowInterstitial();
            return;
        }
        Log.Info("ShowInterstitial: none ready");
        callBack?.Invoke();
        network?.LoadInterstitial();
    }

    private void InterstitialOver(string what)
    {
        Log.Info("Interstitial " + what);
        CheckInterstitial();
        var pending = InterstitialCallBack;
        InterstitialCallBack = null;
        pending?.Invoke();
    }

    // ---- rewarded videos ----------------------------------------------------------------

    public bool IsRewardVideoReady => network is not null && network.IsRewardedVideoAvailable();

    /// <summary><paramref name="callBack"/> gets true when the reward is granted, false when there is no video or it failed.</summary>
    public void ShowRewardVedio(Action<bool>? callBack)
    {
        rewardVideoCallBack = callBack;
        if (IsRewardVideoReady)
        {
            network!.ShowRewardedVideo();
            return;
        }
        Log.Info("ShowRewardVedio: no video available");
        rewardVideoCallBack = null;
        callBack?.Invoke(false);
    }

    private void RewardOutcome(bool granted, string what)
    {
        Log.Info("RewardedVideo " + what);
        var pending = rewardVideoCallBack;
        rewardVideoCallBack = null;
        pending?.Invoke(granted);
    }

    // ---- banner -------------------------------------------------------------------------

    /// <summary>Loads a banner at the top and keeps it hidden until the next <see cref="ShowBanner"/>.</summary>
    public void LoadBanner()
    {
        if (network is null) return;
        network.LoadBanner();
        network.HideBanner();
    }

    public void ShowBanner()
    {
        if (Common.CUtils.IsAdsRemoved())
        {
            HideBanner();
            return;
        }
        if (isBannerLoaded) network?.DisplayBanner();
        else LoadBanner();
    }

    public void HideBanner() => network?.HideBanner();

    public bool IsBannerLoaded() => isBannerLoaded;

    // ---- pause --------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        network?.OnApplicationPause(paused);
        if (paused)
        {
            Log.Info("Game Pause 一切停止");
            return;
        }
        // The orientation fix of phones has no meaning in a desktop window; the time scale does.
        Time.timeScale = 1;
        Log.Info("Game Enter 一切开始");
    }

    // ---- events -------------------------------------------------------------------------

    private void Subscribe(IAdNetwork n)
    {
        n.InterstitialReady += OnInterstitialReady;
        n.InterstitialLoadFailed += OnInterstitialLoadFailed;
        n.InterstitialShowSucceeded += OnInterstitialShowSucceeded;
        n.InterstitialShowFailed += OnInterstitialShowFailed;
        n.InterstitialClicked += OnInterstitialClicked;
        n.InterstitialOpened += OnInterstitialOpened;
        n.InterstitialClosed += OnInterstitialClosed;
        n.RewardedVideoRewarded += OnRewarded;
        n.RewardedVideoShowFailed += OnRewardedShowFailed;
        n.RewardedVideoAvailabilityChanged += OnAvailability;
        n.RewardedVideoOpened += OnRewardedOpened;
        n.RewardedVideoClosed += OnRewardedClosed;
        n.BannerLoaded += OnBannerLoaded;
        n.BannerLoadFailed += OnBannerLoadFailed;
        n.BannerClicked += OnBannerClicked;
    }

    private void Unsubscribe(IAdNetwork n)
    {
        n.InterstitialReady -= OnInterstitialReady;
        n.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        n.InterstitialShowSucceeded -= OnInterstitialShowSucceeded;
        n.InterstitialShowFailed -= OnInterstitialShowFailed;
        n.InterstitialClicked -= OnInterstitialClicked;
        n.InterstitialOpened -= OnInterstitialOpened;
        n.InterstitialClosed -= OnInterstitialClosed;
        n.RewardedVideoRewarded -= OnRewarded;
        n.RewardedVideoShowFailed -= OnRewardedShowFailed;
        n.RewardedVideoAvailabilityChanged -= OnAvailability;
        n.RewardedVideoOpened -= OnRewardedOpened;
        n.RewardedVideoClosed -= OnRewardedClosed;
        n.BannerLoaded -= OnBannerLoaded;
        n.BannerLoadFailed -= OnBannerLoadFailed;
        n.BannerClicked -= OnBannerClicked;
    }

    private void OnInterstitialReady() => Log.Info("Interstitial ready");
    private void OnInterstitialLoadFailed(string error) => Log.Info("Interstitial load failed: " + error);
    private void OnInterstitialClicked() => Log.Info("Interstitial clicked");
    private void OnInterstitialOpened() => Log.Info("Interstitial opened");
    private void OnInterstitialShowSucceeded() => InterstitialOver("show succeeded");
    private void OnInterstitialShowFailed(string error) => InterstitialOver("show failed: " + error);
    private void OnInterstitialClosed() => InterstitialOver("closed");
    private void OnRewarded() => RewardOutcome(true, "rewarded");
    private void OnRewardedShowFailed(string error) => RewardOutcome(false, "show failed: " + error);
    private void OnAvailability(bool available) => Log.Info("RewardedVideo availability " + available);
    private void OnRewardedOpened() => Log.Info("RewardedVideo opened");
    private void OnRewardedClosed() => Log.Info("RewardedVideo closed");

    private void OnBannerLoaded()
    {
        Log.Info("Banner loaded");
        isBannerLoaded = true;
        network?.HideBanner();
    }

    private void OnBannerLoadFailed(string error)
    {
        Log.Info("Banner load failed: " + error);
        isBannerLoaded = false;
    }

    private void OnBannerClicked() => Log.Info("Banner clicked");
}
