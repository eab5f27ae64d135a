/*
 * Offers coins for watching a video: a repeating check shows or hides the button's content, a
 * click starts the video with OnResult as its callback, and a granted result pays through a
 * coroutine at the end of the frame.
 */
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Ads;

/// <summary>
/// The map's free-coins button: shown while a rewarded video is ready (checked every
/// <see cref="CHECK_INTERVAL"/> seconds); watching one to the end pays <see cref="REWARD"/> coins.
/// </summary>
public sealed class RewardedButton : Component
{
    public const float CHECK_INTERVAL = 45f;
    public const int REWARD = 5;
    /// <summary>
    /// The amount is written out here, so a change of REWARD needs this text changed as well.
    /// </summary>
    public const string REWARD_TOAST = "You got 5 free rubies";

    public GameObject? content;
    public Button? button;

    protected override void Awake()
    {
        if (button.Exists()) button.onClick.AddListener(OnClick);
    }

    protected override void Start() => InvokeRepeating(nameof(CheckVideo), 0f, CHECK_INTERVAL);

    public void CheckVideo()
    {
        var ads = AdIronSourcesManager.instance;
        // Without an ad manager the content is hidden too. Between checks the state may be up to
        // CHECK_INTERVAL seconds old.
        if (content.Exists()) content.SetActive(ads.Exists() && ads.IsRewardVideoReady);
    }

    public void OnClick()
    {
        if (AdIronSourcesManager.instance.Exists()) AdIronSourcesManager.instance.ShowRewardVedio(OnResult);
        Sound.PlayButtonClick();
        Analytics.Send(Analytics.watchRewardVideoAds);
    }

    private void OnResult(bool granted)
    {
        // A video that was not granted pays nothing and leaves the button showing.
        if (!granted) return;
        StartCoroutine(PayAfterFrame());
    }

    private IEnumerator<object?> PayAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // Hidden until a later CheckVideo finds another video ready.
        if (content.Exists()) content.SetActive(false);
        CurrencyController.CreditBalance(REWARD);
        if (Toast.instance.Exists()) Toast.ShowMessage(REWARD_TOAST, 1.5f);
    }
}
