/*
 * Offers one featured game in a panel that Create builds hidden and wires up.
 * CheckIsShowAdHighlyRecommented counts a visit or, when enough have passed, hands the featured
 * list to Show, which draws an entry with Pick, fills the panel and starts the pulse. The drawn
 * entry stays in shown so that Open can find its store page. If another dialog is open, Show parks
 * the list in waiting and Update tries again once the screen is free.
 */
using System.Numerics;
using Velmora.BackendClient;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Random = Velmora.Platform.Rng;
using Velmora.Localization;

namespace Velmora.Ads;

/// <summary>
/// The featured-game popup: one weighted-random game of the featured list every few returns to
/// the map, with a pulsing picture; the download button and the picture open the game's store
/// page, the close button hides it.
/// </summary>
public sealed class AdHighlyRecommented : Component
{
    /// <summary>
    /// Only this many leading entries can win by their weight, though Pick still adds up the
    /// weights of the whole list.
    /// </summary>
    public const int MaxPickEntries = 8;
    public const float PulseScale = 0.97f;
    public const float PulseTime = 0.5f;

    public GameObject? RecommentedSonTrans;
    public GameObject? AnimationLayerTrans;
    public Image? Image_App;
    public Button? Button_Close, Button_Bg, Button_DownLoad;
    public Text? gameName;

    /// <summary>
    /// Set by Show and read by Open; Hide leaves it alone, so it keeps the last game drawn.
    /// </summary>
    private HighlyPromotionGameInfo? shown;
    // Came due while another dialog was open: shown once that one has closed.
    private List<HighlyPromotionGameInfo>? waiting;
    /// <summary>
    /// Non-null only while a pulse started by Show has not been stopped; StopPulse is the one place
    /// that kills and clears it.
    /// </summary>
    private Tween? pulse;

    public bool IsShowing => RecommentedSonTrans.Exists() && RecommentedSonTrans.activeSelf;

    // Start, not Awake: Create sets the buttons after the component is added (and so woken).
    protected override void Start()
    {
        if (Button_Close.Exists()) Button_Close.onClick.AddListener(Hide);
        if (Button_DownLoad.Exists()) Button_DownLoad.onClick.AddListener(Open);
        if (Button_Bg.Exists()) Button_Bg.onClick.AddListener(Open);
    }

    protected override void Update()
    {
        if (waiting is not null && !OtherDialogOpen())
        {
            // Emptied before the call, because Show may park the list again; clearing afterwards
            // would lose it.
            var list = waiting;
            waiting = null;
            Show(list);
        }
        // The key is tested last, so the space press is consumed only when the popup can act on
        // it. Passing true skips the visit count.
        if (!IsShowing && !OtherDialogOpen() && Input.ConsumeKeyDown(Key.Space)) CheckIsShowAdHighlyRecommented(true);
    }

    private static bool OtherDialogOpen() => DialogShortcuts.IsAnythingOpen();

    /// <summary>
    /// Ends the tween along with the component, so it does not go on scaling a panel nobody drives.
    /// </summary>
    protected override void OnDisable() => StopPulse();

    /// <summary>
    /// Counts visits in LoadingOnces and shows the popup when the count has reached the interval.
    /// With an interval of 2, two calls raise the count to 1 and 2 and hide the popup; the third
    /// resets it to 0 and shows it. Passing true shows it early and leaves an unfinished count as
    /// it was. Without a LoadingOnces object there is no pacing and each call goes to Show.
    /// </summary>
    public void CheckIsShowAdHighlyRecommented(bool isNoCheckPlayTimes)
    {
        var list = PromotionGameManager.instance.Exists() ? PromotionGameManager.instance.highlyList : new List<HighlyPromotionGameInfo>();
        Log.Info("highlyRecommended count " + list.Count);
        // Also protects Show, which indexes the list with Pick's answer: that is 0 even for no
        // weights.
        if (list.Count == 0) return;
        var once = LoadingOnces.Instance;
        // Without the manager the interval is 1, so every second counted call shows the popup.
        var interval = PlayFabManager.instance.Exists() ? PlayFabManager.instance.showInterval : 1;
        if (once.Exists() && once.alreadyPlayTimes < interval)
        {
            if (!isNoCheckPlayTimes)
            {
                once.alreadyPlayTimes++;
                Hide();
                return;
            }
        }
        else if (once.Exists())
        {
            once.alreadyPlayTimes = 0;
        }
        Show(list);
    }

    private void Show(List<HighlyPromotionGameInfo> list)
    {
        if (IsShowing) return;
        // A panel that comes due over another dialog waits: it must not take the keys or clicks
        // of what the player is doing there.
        if (OtherDialogOpen())
        {
            waiting = list;
            return;
        }
        // The weights keep the list's order, so the index fits both. The added 1 matters: a draw
        // of 0 would let a first entry of weight 0 win.
        var index = Pick(list.Select(e => e.showWeight).ToList(), total => 1 + Random.Range(0, total));
        shown = list[index];
        if (RecommentedSonTrans.Exists()) RecommentedSonTrans.SetActive(true);
        Log.Info("last show ShowAdHighlyRecommented    " + index);
        if (Image_App.Exists()) Image_App.sprite = shown.highlyGameIconTexture ?? "";
        if (gameName.Exists()) gameName.text = shown.gameName;
        StopPulse();
        if (AnimationLayerTrans.Exists())
        {
            // Each pulse starts from full size, whatever scale the previous one was stopped at.
            AnimationLayerTrans.transform.localScale = Vector3.One;
            pulse = Tweens.ScaleTo(AnimationLayerTrans, new Vector3(PulseScale, PulseScale, 1), PulseTime)
                .SetEase(Ease.Linear).SetLoop(LoopType.PingPong).SetRealTime();
        }
    }

    /// <summary>
    /// The weighted pick: r in 1..total, the first entry (of the first eight) whose running sum
    /// reaches r; the first entry when none does or the weights add to nothing.
    /// </summary>
    public static int Pick(IReadOnlyList<int> weights, Func<int, int> drawOneToTotal)
    {
        // Weights 3, 0, 5 give a total of 8: r from 1 to 3 picks index 0 and r from 4 to 8 picks
        // index 2. The zero weight leaves the running sum unchanged, so index 1 is not picked.
        var total = weights.Sum();
        if (total <= 0) return 0;
        var r = drawOneToTotal(total);
        Log.Info("random   " + r + "     totalNum  " + total);
        var sum = 0;
        for (var i = 0; i < Math.Min(weights.Count, MaxPickEntries); i++)
        {
            sum += weights[i];
            if (sum >= r) return i;
        }
        // Reached when r falls in the weight of entries past the eighth: with ten entries of
        // weight 1, draws of 9 and 10 end here.
        return 0;
    }

    public void Hide()
    {
        StopPulse();
        if (RecommentedSonTrans.Exists()) RecommentedSonTrans.SetActive(false);
    }

    private void Open()
    {
        // Does nothing beyond hiding if no game has been drawn yet.
        var entry = shown;
        Hide();
        if (entry is not null) StoreLinks.OpenDetails(entry.highlyGamePackageId);
    }

    private void StopPulse()
    {
        pulse?.Kill();
        pulse = null;
    }

    /// <summary>The popup's scene data, made hidden on the dialog layer.</summary>
    public static AdHighlyRecommented Create(GameObject layer)
    {
        var root = UIFactory.CreateRect(layer, "AdHighlyRecommented").gameObject;
        root.GetComponent<RectTransform>()!.Stretch();
        var son = UIFactory.CreateImage(root, "RecommentedSonTrans", SpriteNames.Dim, Color.White.WithAlpha(0.7f));
        son.rectTransform.Stretch();
        var animation = UIFactory.CreateRect(son.gameObject, "AnimationLayerTrans");
        animation.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 560));
        var card = UIFactory.CreateImage(animation.gameObject, "Card", SpriteNames.Panel);
        card.rectTransform.Stretch();
        var heading = UIFactory.CreateText(card.gameObject, "Heading", "", 34, Palette.Gold).Localize("ADS_FEATURED_HEADING");
        heading.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(480, 50), new Vector2(0, 34));
        heading.shadowColor = Palette.Shadow;
        var picture = UIFactory.CreateImage(card.gameObject, "Image_App", "");
        picture.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(280, 280), new Vector2(0, -20));
        var bg = picture.gameObject.AddComponent<Button>();
        var name = UIFactory.CreateText(card.gameObject, "GameName", "", 28, Palette.Cream);
        name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 40), new Vector2(0, -112));
        name.shadowColor = Palette.Shadow;
        var download = UIFactory.CreateButton(card.gameObject, "Button_DownLoad", SpriteNames.ButtonGreen, "", 28, Palette.Label).Localize("ADS_FEATURED_PLAY");
        download.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 66), new Vector2(0, -32));
        var close = UIFactory.CreateButton(card.gameObject, "Button_Close", SpriteNames.ButtonRed, "X", 28, Palette.Label);
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-24, 24));
        // Only this child is switched on and off. The component sits on the root, which stays
        // active, so Update can still watch for the space key and a waiting list while the panel
        // is hidden.
        son.gameObject.SetActive(false);

        var popup = root.AddComponent<AdHighlyRecommented>();
        popup.RecommentedSonTrans = son.gameObject;
        popup.AnimationLayerTrans = animation.gameObject;
        popup.Image_App = picture;
        popup.gameName = name;
        popup.Button_Bg = bg;
        popup.Button_DownLoad = download;
        popup.Button_Close = close;
        return popup;
    }
}
