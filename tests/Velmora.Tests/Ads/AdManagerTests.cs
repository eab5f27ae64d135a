/*
 * Tests the ad manager against a scripted network, and the house network by running simulated
 * frames. ScriptedNetwork logs most requests as strings and answers nothing by itself; a test
 * calls a Raise method when the outcome should arrive, so it can check the state between request
 * and answer. Manager() installs that network, and tests that compare the whole log clear it first
 * so that start-up calls don't count. HouseAdNetworkTests uses the real HouseAdNetwork and takes
 * its waiting times from that class's constants.
 */
using System.Numerics;
using Velmora.Ads;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Platform.Ads;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Ads;

/// <summary>A network whose every answer the test sets; it records what the manager asked.</summary>
internal sealed class ScriptedNetwork : IAdNetwork
{
    /// <summary>
    /// Plain fields that a test may flip at any moment; the manager sees the new value the next
    /// time it asks.
    /// </summary>
    public bool interstitialReady, videoAvailable;
    public readonly List<string> calls = new();

    public string AdvertiserId => "scripted";
    public void SetUserId(string userId) => calls.Add("user " + userId);
    public void Init(string appKey) => calls.Add("init " + appKey);
    public void ValidateIntegration() { }
    public void OnApplicationPause(bool paused) => calls.Add("pause " + paused);
    public bool IsInterstitialReady() => interstitialReady;
    public void LoadInterstitial() => calls.Add("load interstitial");
    public void ShowInterstitial() => calls.Add("show interstitial");
    public bool IsRewardedVideoAvailable() => videoAvailable;
    public void ShowRewardedVideo() => calls.Add("show video");
    public void LoadBanner() => calls.Add("load banner");
    public void DisplayBanner() => calls.Add("display banner");
    public void HideBanner() => calls.Add("hide banner");

    /// <summary>
    /// A name outside these three raises nothing and reports nothing, so a new outcome in the test
    /// data needs its own case here.
    /// </summary>
    public void RaiseInterstitial(string what)
    {
        switch (what)
        {
            case "succeeded": InterstitialShowSucceeded?.Invoke(); break;
            case "failed": InterstitialShowFailed?.Invoke("no fill"); break;
            case "closed": InterstitialClosed?.Invoke(); break;
        }
    }

    public void RaiseRewarded() => RewardedVideoRewarded?.Invoke();
    public void RaiseVideoFailed() => RewardedVideoShowFailed?.Invoke("broken");
    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();

    /// <summary>
    /// Empty accessors satisfy the interface and drop the handler, so this event can't fire here.
    /// To raise one of these from a test, turn it into a field-like event first.
    /// </summary>
    public event Action? InterstitialReady { add { } remove { } }
    public event Action<string>? InterstitialLoadFailed { add { } remove { } }
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked { add { } remove { } }
    public event Action? InterstitialOpened { add { } remove { } }
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened { add { } remove { } }
    public event Action? RewardedVideoClosed { add { } remove { } }
    public event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }
    public event Action? RewardedVideoStarted { add { } remove { } }
    public event Action? RewardedVideoEnded { add { } remove { } }
    public event Action? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? RewardedVideoClicked { add { } remove { } }
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed { add { } remove { } }
    public event Action? BannerClicked { add { } remove { } }
    public event Action? BannerScreenPresented { add { } remove { } }
    public event Action? BannerScreenDismissed { add { } remove { } }
    public event Action? BannerLeftApplication { add { } remove { } }
}

public sealed class AdManagerTests : SceneFixture
{
    private readonly ScriptedNetwork network = new();

    /// <summary>
    /// The network is set before the first Step, so whatever the manager asks for in that frame
    /// lands in the scripted log.
    /// </summary>
    private AdIronSourcesManager Manager()
    {
        var manager = new GameObject("Ads").AddComponent<AdIronSourcesManager>();
        manager.network = network;
        Step();
        return manager;
    }

    /// <summary>
    /// The first argument just labels the case. A null outcome means no event will come, so the
    /// callback has to run inside ShowInterstitial itself; otherwise it must wait for the event.
    /// </summary>
    [Theory]
    [InlineData("none ready", false, 0, null)]
    [InlineData("paying player", true, 1, null)]
    [InlineData("shown, then succeeded and closed", true, 0, "succeeded")]
    [InlineData("shown, then failed", true, 0, "failed")]
    [InlineData("shown, then closed", true, 0, "closed")]
    public void TheInterstitialCallbackRunsExactlyOnce(string _, bool ready, int costMoney, string? outcome)
    {
        // Stored before the manager exists, so the result doesn't depend on whether the manager
        // reads it at start-up or at show time.
        ArchiveData.GetInstance().SetIsCostMoney(costMoney);
        var ads = Manager();
        network.interstitialReady = ready;
        var runs = 0;

        ads.ShowInterstitial(() => runs++);
        var shown = network.calls.Contains("show interstitial");
        // In the "succeeded" case runs goes from 0 to 1 on the first event and must still be 1
        // after the second; in the "closed" case the same event simply arrives twice.
        if (outcome is not null)
        {
            Assert.Equal(0, runs);
            network.RaiseInterstitial(outcome);
            // A later event of the same show (closed after succeeded) finds nothing pending.
            network.RaiseInterstitial("closed");
        }

        Assert.Equal(1, runs);
        // The paying player's row has an interstitial ready but costMoney 1, so nothing may be
        // shown although the callback still runs.
        Assert.Equal(ready && costMoney == 0, shown);
    }

    /// <summary>
    /// Having paid suppresses interstitials, as the theory above shows, but not the banner.
    /// </summary>
    [Fact]
    public void APayingPlayerStillGetsTheBanner()
    {
        ArchiveData.GetInstance().SetIsCostMoney(1);
        var ads = Manager();
        // ShowBanner displays at once only when a banner has loaded; without this event it would
        // start a load instead.
        network.RaiseBannerLoaded();
        network.calls.Clear();

        ads.ShowBanner();

        Assert.Equal(["display banner"], network.calls);
    }

    /// <summary>
    /// The network has all three kinds of ad ready, so anything missing from the log was held back
    /// by the manager and not by a lack of ads.
    /// </summary>
    [Fact]
    public void TheRemoveAdsRewardStopsBannerAndInterstitialsButNotVideos()
    {
        Velmora.Common.CUtils.SetRemoveAds(true);
        var ads = Manager();
        network.RaiseBannerLoaded();
        network.interstitialReady = true;
        network.videoAvailable = true;
        network.calls.Clear();
        var runs = 0;

        ads.ShowBanner();
        ads.ShowInterstitial(() => runs++);
        ads.ShowRewardVedio(null);

        // The banner request turns into a hide, the interstitial leaves no trace and the video
        // goes through. The interstitial's callback still runs once, so a caller waiting on it can
        // carry on.
        Assert.Equal(["hide banner", "show video"], network.calls);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The load is followed by a hide, so a banner that arrives later doesn't appear unasked.
    /// </summary>
    [Fact]
    public void TheFirstShowBannerOnlyStartsAHiddenLoad()
    {
        var ads = Manager();
        network.calls.Clear();

        ads.ShowBanner();

        Assert.Equal(["load banner", "hide banner"], network.calls);
        Assert.False(ads.IsBannerLoaded());
        network.RaiseBannerLoaded();
        // Checks the last call alone: it may be a new hide or the earlier one, but no display may
        // follow the load.
        Assert.Equal("hide banner", network.calls[^1]);
    }

    /// <summary>
    /// With no video available the false result must come during the call itself, before any event;
    /// in the other rows it comes with the raised event.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, "failed", false)]
    [InlineData(true, "rewarded", true)]
    public void ARewardedVideoPaysOnlyWhenItRewards(bool available, string? outcome, bool expected)
    {
        var ads = Manager();
        network.videoAvailable = available;
        var results = new List<bool>();

        // The list collects each run of the callback, so comparing it with a single value also
        // proves that it ran once.
        ads.ShowRewardVedio(results.Add);
        if (!available) Assert.Equal([false], results);
        if (outcome == "failed") network.RaiseVideoFailed();
        if (outcome == "rewarded") network.RaiseRewarded();

        Assert.Equal([expected], results);
    }

    [Fact]
    public void TheMapButtonCreditsFiveCoinsOnlyForAWatchedVideo()
    {
        Boot(SceneLoader.MAP);
        var ads = AdIronSourcesManager.instance!;
        // The booted scene brings its own manager, so its network is swapped here instead of
        // through Manager().
        ads.network = network;
        Step(2);
        var button = World.FindObjectOfType<RewardedButton>()!;
        var before = CurrencyController.GetBalance();

        network.videoAvailable = true;
        button.OnClick();
        // A failed video must pay nothing and leave nothing pending: the second click below has to
        // add exactly one REWARD to the balance read before the first.
        network.RaiseVideoFailed();
        Step(2);
        Assert.Equal(before, CurrencyController.GetBalance());

        button.OnClick();
        network.RaiseRewarded();
        Step(2);
        Assert.Equal(before + RewardedButton.REWARD, CurrencyController.GetBalance());
        Assert.Equal("You got 5 free rubies", Toast.instance!.text!.text);
    }
}

/// <summary>The house network's own rules, through the frame loop.</summary>
public sealed class HouseAdNetworkTests : SceneFixture
{
    [Fact]
    public void ADialogsButtonOverTheBannerTakesTheClick()
    {
        var network = new GameObject("House").AddComponent<HouseAdNetwork>();
        Step();
        network.Init("00000000");
        var bannerClicks = 0;
        network.BannerClicked += () => bannerClicks++;
        network.LoadBanner();
        // Runs slightly past the load time, so that frame steps which don't add up to it exactly
        // can't leave the banner unloaded.
        Run(HouseAdNetwork.BANNER_LOAD_TIME + 0.1f);
        network.DisplayBanner();
        Assert.True(network.IsShowingBanner);

        // A dialog's close button where the banner is.
        var dialogCanvas = UIFactory.CreateCanvas("DialogCanvas", DialogLayer.DialogSortingOrder);
        var button = UIFactory.CreateImage(dialogCanvas.gameObject, "Close", SpriteNames.HouseAdBanner);
        // Placed from the banner's own offset, so both lie under the same point and the click has
        // to be settled between them.
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(60, 40), HouseAdNetwork.BannerOffset + new Vector2(0, 10));
        var closeClicks = 0;
        button.gameObject.AddComponent<Button>().onClick.AddListener(() => closeClicks++);
        Step();
        Click(button);
        Assert.Equal((1, 0), (closeClicks, bannerClicks));

        // With the dialog gone the same place is the banner's again.
        button.gameObject.SetActive(false);
        Step();
        // The inactive button now serves just to say where to click.
        Click(button);
        Assert.Equal((1, 1), (closeClicks, bannerClicks));
    }

    /// <summary>
    /// One network goes through the interstitial and then the rewarded video, so the time run in
    /// the first half also counts for the second.
    /// </summary>
    [Fact]
    public void CardsFollowTheirRules()
    {
        var network = new GameObject("House").AddComponent<HouseAdNetwork>();
        Step();
        network.Init("00000000");
        var events = new List<string>();
        network.InterstitialClosed += () => events.Add("closed");
        network.RewardedVideoRewarded += () => events.Add("rewarded");

        // An interstitial is ready two seconds after it is asked for; its close button waits three.
        network.LoadInterstitial();
        // The two runs bracket the load time: 0.2 before it the interstitial must not be ready,
        // and 0.2 after it must be.
        Run(HouseAdNetwork.INTERSTITIAL_LOAD_TIME - 0.2f);
        Assert.False(network.IsInterstitialReady());
        Run(0.4f);
        Assert.True(network.IsInterstitialReady());
        network.ShowInterstitial();
        Assert.True(network.IsShowingInterstitial);
        Step();
        Assert.False(network.CloseButtonActive);
        // One frame has already passed since the show, so this run ends just beyond the delay.
        Run(HouseAdNetwork.INTERSTITIAL_CLOSE_DELAY);
        Assert.True(network.CloseButtonActive);

        // A rewarded video watched to the end rewards; the next comes only after the cool-down.
        Assert.True(network.IsRewardedVideoAvailable());
        network.ShowRewardedVideo();
        Run(HouseAdNetwork.REWARDED_LENGTH + 0.1f);
        Assert.Contains("rewarded", events);
        // Checked straight after the reward, while the cool-down still has to run.
        Assert.False(network.IsRewardedVideoAvailable());
        Run(HouseAdNetwork.REWARDED_COOLDOWN + 0.1f);
        Assert.True(network.IsRewardedVideoAvailable());
    }
}
