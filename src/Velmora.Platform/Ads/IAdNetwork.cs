namespace Velmora.Platform.Ads;

/// <summary>
/// An advertising network as the game uses it: start with an application key and a user id,
/// an interstitial kept loaded and shown on request, rewarded videos, and a banner. Every
/// outcome comes back as an event on the main thread; a failure carries its description.
/// </summary>
public interface IAdNetwork
{
    void SetUserId(string userId);

    void Init(string appKey);

    /// <summary>The id the network advertises this device under (for the log).</summary>
    string AdvertiserId { get; }

    /// <summary>Checks the set-up and logs what is wrong with it.</summary>
    void ValidateIntegration();

    void OnApplicationPause(bool paused);

    bool IsInterstitialReady();

    void LoadInterstitial();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    /// <summary>Loads a banner that spans the top of the screen.</summary>
    void LoadBanner();

    void DisplayBanner();

    void HideBanner();

    event Action? InterstitialReady;
    event Action<string>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action<string>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action? RewardedVideoRewarded;
    event Action<string>? RewardedVideoShowFailed;
    event Action? RewardedVideoClicked;

    event Action? BannerLoaded;
    event Action<string>? BannerLoadFailed;
    event Action? BannerClicked;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerLeftApplication;
}
