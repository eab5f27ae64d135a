using System.Globalization;
using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>
/// Puts the ruby balance on a text and keeps it there while enabled. A credit (a rewarded video, a
/// lucky-draw prize, an install reward, a pack) counts up on the counter with a chime; a spend
/// shows at once.
/// </summary>
public class CoinLabel : Component
{
    public const float COUNT_SECONDS = 0.8f;
    public const float CHIME_VOLUME = 0.6f;

    public Text? text;

    private int shown = -1, from, to, written = -1;
    private float counted = COUNT_SECONDS;

    /// <summary>The number on the counter now; it trails the balance while a credit counts up.</summary>
    public int Shown => shown;

    private Action? onChanged;
    private bool changed;

    protected override void OnEnable()
    {
        // The balance is read when it changes, not every frame: reading it decrypts a preference.
        onChanged ??= () => changed = true;
        CurrencyController.onBalanceChanged += onChanged;
        changed = false;
        // A counter that appears shows the balance as it is.
        shown = to = CurrencyController.GetBalance();
        counted = COUNT_SECONDS;
        Show();
    }

    protected override void OnDisable() => CurrencyController.onBalanceChanged -= onChanged;

    protected override void Update()
    {
        var target = changed ? CurrencyController.GetBalance() : to;
        changed = false;
        if (target > to)
        {
            from = shown;
            to = target;
            counted = 0;
            Sound.PlayEffect(Sound.Others.Match, CHIME_VOLUME);
        }
        else if (target < to)
        {
            shown = from = to = target;
            counted = COUNT_SECONDS;
        }
        if (counted < COUNT_SECONDS)
        {
            counted += Time.unscaledDeltaTime;
            var t = MathF.Min(1, counted / COUNT_SECONDS);
            // Fast at first, settling on the new balance.
            shown = from + (int)MathF.Round((to - from) * (1 - (1 - t) * (1 - t)));
        }
        else shown = to;
        Show();
    }

    // The text is made only when the number changes: a counter at rest allocates nothing per frame.
    private void Show()
    {
        if (!text.Exists() || (written == shown && text.text.Length > 0)) return;
        written = shown;
        text.text = shown.ToString(CultureInfo.InvariantCulture);
        // Once the count has settled on the balance: the line scripted runs of the window check.
        if (shown == to) Common.PlayLog.Write("Coin counter shows " + text.text + ".");
    }
}

/// <summary>
/// Stars won on the map so far, out of all there are to win. Stars change on the map only when a
/// cloud save is restored, which announces itself with the player-info event; the label follows it.
/// </summary>
public class StarTotalLabel : Component
{
    public Text? text;
    public int levels;

    private Callback? onChanged;

    protected override void OnEnable()
    {
        onChanged = Show;
        EventDispatcher.GetInstance().AddEventListener(EventStringEnum.OnSelfInfoChanged, onChanged);
        Show();
    }

    protected override void OnDisable()
    {
        if (onChanged is not null) EventDispatcher.GetInstance().RemoveEventListener(EventStringEnum.OnSelfInfoChanged, onChanged);
        onChanged = null;
    }

    public void Show()
    {
        if (!text.Exists()) return;
        var max = 3 * levels;
        text.text = LevelController.AllStar().ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
    }
}
